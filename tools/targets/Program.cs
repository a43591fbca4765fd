using OpenCvSharp;
using Tolvane.Engine.Scenes;
using Tolvane.Vision;

namespace Tolvane.Targets;

/// <summary>
/// The target tool.
///   dotnet run --project tools/targets -- images [CONTENT]    paints content/media/targets/NAME.png for every target
///   dotnet run --project tools/targets -- features [CONTENT]  builds the tracker's feature cache (out/targets/)
///   dotnet run --project tools/targets -- sweep [CONTENT]     detection rate over a grid of distances and angles
///   dotnet run --project tools/targets -- score [CONTENT]     rates every target and names the pairs most alike
/// The player builds the cache itself at start-up when it is missing or older than the images; this only does it ahead.
/// </summary>
public static class Program
{
    /// <summary>Every target of a content folder's roster: the portraits, then the cards (tutorial, reset).</summary>
    public static IReadOnlyList<string> Names(string content)
    {
        var roster = Roster.Read(content);
        return roster.Names("portraits").Concat(roster.Names("cards")).ToList();
    }

    /// <summary>The reset card is a staff card, not a portrait: it starts the exhibition over.</summary>
    public const string ResetCard = "Reset";

    private static Mat Paint(string name) =>
        name == ResetCard ? StaffCardPainter.Paint(name, "RESET", "starts the exhibition over") : PortraitPainter.Paint(name);

    public static int Main(string[] args)
    {
        string command = args.Length > 0 ? args[0] : "";
        string content = args.Length > 1 ? args[1] : Tolvane.Engine.Resources.ContentFolder.Locate() ?? "content";
        switch (command)
        {
            case "images":
                string folder = Path.Combine(content, TargetLibrary.ImageFolder);
                Directory.CreateDirectory(folder);
                foreach (var name in Names(content))
                {
                    using var img = Paint(name);
                    string path = Path.Combine(folder, name + ".png");
                    Cv2.ImWrite(path, img, new ImageEncodingParam(ImwriteFlags.PngCompression, 9));
                    Console.WriteLine($"{path} ({new FileInfo(path).Length / 1024} KiB)");
                }
                return 0;
            case "features":
                var library = TargetLibrary.Load(content, TargetLibrary.DefaultCacheFolder(content));
                foreach (var t in library.Targets) Console.WriteLine($"{t.Name}: {t.KeyPoints.Length} features");
                return 0;
            case "score":
                using (var lib = TargetLibrary.Load(content, TargetLibrary.DefaultCacheFolder(content)))
                    return Score.Run(lib);
            case "sweep":
                using (var lib = TargetLibrary.Load(content, TargetLibrary.DefaultCacheFolder(content)))
                    Sweep.Run(content, lib);
                return 0;
            default:
                Console.Error.WriteLine("usage: tolvane-targets images|features|sweep|score [CONTENT_FOLDER]");
                return 2;
        }
    }
}
