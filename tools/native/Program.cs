using Tolvane.NativeExports;

// tolvane-native-exports LIBRARY OUT WRAPPER.dll MODULE
//   Writes LIBRARY to OUT with every C symbol it defines hidden, except those the managed WRAPPER imports from
//   MODULE. The vision runtime bundles its own image codecs (JPEG, PNG, TIFF, WebP...), video and crypto libraries
//   and exports their functions: the system's libjpeg and libpng, loaded beside it, would bind their own internal
//   calls to those copies, and a video decoder using the system's library then crashes inside the bundled one.
if (args.Length != 4)
{
    Console.Error.WriteLine("usage: tolvane-native-exports LIBRARY OUT WRAPPER.dll MODULE");
    return 2;
}
try
{
    var keep = ManagedImports.From(args[2], args[3]);
    if (keep.Count == 0) throw new InvalidDataException($"{args[2]} imports nothing from {args[3]}");
    var image = File.ReadAllBytes(args[0]);
    var symbols = DynamicSymbols.Read(image);
    var missing = keep.Except(symbols.Exported()).Take(5).ToList();
    if (missing.Count > 0) Console.WriteLine($"tolvane-native-exports: note: {args[0]} does not define {string.Join(", ", missing)}");
    int hidden = symbols.Hide(name => !keep.Contains(name) && ExportRule.IsBundledCSymbol(name));
    Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(args[1]))!);
    string partial = args[1] + ".part";
    File.WriteAllBytes(partial, image);
    if (!OperatingSystem.IsWindows())
        File.SetUnixFileMode(partial, File.GetUnixFileMode(args[0]) | UnixFileMode.UserRead | UnixFileMode.UserWrite);
    File.Move(partial, args[1], overwrite: true);
    Console.WriteLine($"tolvane-native-exports: {Path.GetFileName(args[0])}: {hidden} bundled symbols hidden, {keep.Count} entry points kept");
    return 0;
}
catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or BadImageFormatException)
{
    Console.Error.WriteLine($"tolvane-native-exports: {ex.Message}");
    return 1;
}
