using Raylib_cs;

namespace Tolvane.Desktop.Drawing;

/// <summary>
/// The shipped TTF font, rasterised once per pixel size. Text drawn at the size it was rasterised at stays crisp,
/// so callers ask for the size they draw at. Needs the window's GL context; dispose before closing the window.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const string DefaultFontFile = "fonts/DejaVuSans.ttf";

    private readonly Dictionary<int, Font> fonts = new();
    private readonly string? fontPath;
    private readonly int[] codepoints = BuildCodepoints();

    private readonly Tolvane.Engine.Logging.Log log;

    public FontLibrary(string? fontPath, Tolvane.Engine.Logging.Log? log = null)
    {
        this.log = log ??= Tolvane.Engine.Logging.Log.Detached;
        if (fontPath != null && File.Exists(fontPath)) this.fontPath = fontPath;
        else log.Warning($"Font file {fontPath ?? DefaultFontFile} not found; text uses the built-in bitmap font");
    }

    /// <summary>The font rasterised at <paramref name="pixelSize"/> pixels.</summary>
    public Font Get(int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 4, 256);
        if (fonts.TryGetValue(pixelSize, out var font)) return font;
        if (fontPath != null)
        {
            // Raylib warns about every accented capital taller than the nominal size; that is expected here.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            try { font = Raylib.LoadFontEx(fontPath, pixelSize, codepoints, codepoints.Length); }
            finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
        }
        else font = Raylib.GetFontDefault();
        if (fontPath != null && !Raylib.IsFontValid(font))
        {
            log.Warning($"Font file {fontPath} could not be loaded; text uses the built-in bitmap font");
            font = Raylib.GetFontDefault();
        }
        else if (fontPath != null)
        {
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        fonts[pixelSize] = font;
        return font;
    }

    /// <summary>Width and height in pixels of <paramref name="text"/> drawn at <paramref name="pixelSize"/>.</summary>
    public System.Numerics.Vector2 Measure(string text, int pixelSize) =>
        Raylib.MeasureTextEx(Get(pixelSize), text, Math.Clamp(pixelSize, 4, 256), 0);

    public void Dispose()
    {
        if (fontPath != null)
            foreach (var f in fonts.Values)
                if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
        fonts.Clear();
    }

    // ASCII, Latin-1, Latin Extended-A and the typographic punctuation that subtitles and UI texts use.
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 383; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x2122 });
        return list.ToArray();
    }
}
