using System.Buffers.Binary;
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.UI;

namespace Tolvane.Engine.Resources;

/// <summary>
/// Resources in the content folder: templates in content/resources/&lt;build&gt;/&lt;Name&gt;.json (falling back to
/// content/resources/&lt;Name&gt;.json) and assets by path relative to content/ — text assets, PNG sprites, and any
/// kind another part of the engine registers a loader for. Loaded assets are cached; a path that leaves the
/// content folder is refused.
/// </summary>
public sealed class FileResourceSource : IResourceSource
{
    /// <summary>Reads one kind of asset from a file: the full file path and the resource path as written.</summary>
    public delegate object? Loader(string fullPath, string path);

    private static readonly Dictionary<Type, Loader> loaders = new()
    {
        [typeof(TextAsset)] = LoadText,
        [typeof(Sprite)] = LoadSprite,
        [typeof(byte[])] = (full, _) => File.ReadAllBytes(full),
    };

    private readonly Dictionary<(Type, string), object> cache = new();
    private readonly Log log;

    /// <param name="log">Where refused and unreadable resources are reported (the runtime's log).</param>
    public FileResourceSource(string contentFolder, string build, Log? log = null)
    {
        this.log = log ??= Log.Detached;
        ContentFolder = Path.GetFullPath(contentFolder).TrimEnd(Path.DirectorySeparatorChar);
        BuildName = build;
    }

    public string ContentFolder { get; }
    public string BuildName { get; }

    /// <summary>
    /// Where a media path ("media/subtitles/Torvel.srt") is read from when it is not simply the content folder's file:
    /// the lookup the video players use (the unpacked copy in the data folder first), so that a story's subtitles
    /// always come from where its video comes from. Null, or a null answer, reads the content folder's file.
    /// </summary>
    public Func<string, string?>? MediaFile { get; init; }

    /// <summary>Resource paths under this folder are media: they travel in the media archive and are unpacked.</summary>
    public const string MediaPrefix = "media/";

    /// <summary>Adds (or replaces) the loader of an asset kind, for every file resource source.</summary>
    public static void RegisterLoader<T>(Func<string, string, T?> load) where T : class
    {
        lock (loaders) loaders[typeof(T)] = (full, path) => load(full, path);
    }

    public SceneObject? InstantiateTemplate(string name, Scene into)
    {
        if (!FileSceneSource.IsPlainName(name))
        {
            log.Error($"Resource template '{name}' refused: not a plain name");
            return null;
        }
        var own = Path.Combine(ContentFolder, "resources", BuildName, name + ".json");
        var shared = Path.Combine(ContentFolder, "resources", name + ".json");
        string full, label;
        if (File.Exists(own)) { full = own; label = $"content/resources/{BuildName}/{name}.json"; }
        else if (File.Exists(shared)) { full = shared; label = $"content/resources/{name}.json"; }
        else
        {
            log.Error($"Resource template '{name}' not found (content/resources/{BuildName}/{name}.json or content/resources/{name}.json)");
            return null;
        }
        try { return SceneFile.ReadTemplate(File.ReadAllText(full), label, into, new TemplateFolder(ContentFolder, BuildName), log, this); }
        catch (SceneLoadException ex)
        {
            log.Error($"Resource template failed: {ex.Message}");
            return null;
        }
        catch (IOException ex)
        {
            log.Error($"{label}: could not be read: {ex.Message}");
            return null;
        }
    }

    public T? Load<T>(string path) where T : class
    {
        var full = Resolve(path);
        if (full == null) return null;
        var key = (typeof(T), full);
        lock (cache) if (cache.TryGetValue(key, out var hit)) return (T)hit;
        Loader? loader;
        lock (loaders) loaders.TryGetValue(typeof(T), out loader);
        if (loader == null)
        {
            log.Error($"Resource '{path}': no loader for {typeof(T).Name} resources");
            return null;
        }
        if (!File.Exists(full)) return null;
        object? asset;
        try { asset = loader(full, path); }
        catch (Exception ex) when (ex is IOException or FormatException or UnauthorizedAccessException)
        {
            log.Error($"Resource '{path}' could not be loaded as {typeof(T).Name}: {ex.Message}");
            return null;
        }
        if (asset is not T typed) return null;
        lock (cache) cache[key] = typed;
        return typed;
    }

    /// <summary>The full path of a resource path relative to the content folder; null (with a warning) when it leaves the folder.</summary>
    public string? Resolve(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path) || path.Contains(':') ||
            path.Split('/', '\\').Any(s => s == ".."))
        {
            log.Warning($"Resource path '{path}' refused: resource paths are relative to the content folder and stay inside it");
            return null;
        }
        if (MediaFile != null && path.StartsWith(MediaPrefix, StringComparison.Ordinal) && MediaFile(path) is { } media) return media;
        var full = Path.GetFullPath(Path.Combine(ContentFolder, path.Replace('\\', '/')));
        if (!full.StartsWith(ContentFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            log.Warning($"Resource path '{path}' refused: it leaves the content folder");
            return null;
        }
        return full;
    }

    private static object LoadText(string full, string path) =>
        new TextAsset(Path.GetFileNameWithoutExtension(full), TextDecoding.Decode(File.ReadAllBytes(full)), path);

    private static readonly byte[] PngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    private static object LoadSprite(string full, string path)
    {
        var (w, h) = PngSize(File.ReadAllBytes(full));
        return new Sprite(full, w, h);
    }

    /// <summary>Width and height from a PNG file's header chunk.</summary>
    public static (int Width, int Height) PngSize(ReadOnlySpan<byte> data)
    {
        if (data.Length < 24 || !data[..8].SequenceEqual(PngSignature) || !data.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new FormatException("not a PNG file");
        int w = BinaryPrimitives.ReadInt32BigEndian(data.Slice(16, 4));
        int h = BinaryPrimitives.ReadInt32BigEndian(data.Slice(20, 4));
        if (w <= 0 || h <= 0) throw new FormatException("PNG header gives no size");
        return (w, h);
    }
}
