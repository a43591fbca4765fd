using LibVLCSharp.Shared;
using Tolvane.Engine.Content;
using Tolvane.Engine.Media;

namespace Tolvane.Desktop.Video;

/// <summary>
/// Decodes videos with the system's libvlc. One libvlc instance serves every stream; each stream has its own
/// media player whose frames arrive in memory (see <see cref="VlcVideoStream"/>) and whose sound libvlc plays.
/// A media path ("media/video/Torvel.mp4") is looked up in the data folder first (media unpacked there)
/// and then in the content folder.
/// </summary>
public sealed class VlcVideoBackend : IVideoBackend, IDisposable
{
    /// <summary>The player's switch for where video sound goes (its --audio): "none", "auto", "alsa" or "pulse".</summary>
    public const string AudioVariable = Hosting.PlayerSwitches.Audio;

    /// <summary>How far ahead of the picture shown libvlc reads and decodes a local file, ms (its own default is 1000).</summary>
    /// <remarks>Measured with a 1080p story in the gallery camera, peak resident memory: 435 MB at 1000 ms and 401 at 100;
    /// the first picture shown the same at each.</remarks>
    public const int FileCachingMilliseconds = 100;

    // libvlc starts on a thread of its own (it reads its plugins, a good part of the player's start-up otherwise);
    // the first video opened waits for it, long after in any scene that plays one.
    private readonly Task<LibVLC?> starting;
    private readonly List<VlcVideoStream> streams = new();
    private readonly string[] folders;
    private bool disposed;

    private readonly Tolvane.Engine.Logging.Log log;

    private VlcVideoBackend(Task<LibVLC?> starting, string[] folders, bool dummyAudio, Tolvane.Engine.Logging.Log log)
    {
        this.log = log;
        this.starting = starting;
        this.folders = folders;
        DummyAudio = dummyAudio;
    }

    // libvlc once started; null when it did not start (logged).
    private LibVLC? Vlc => starting.GetAwaiter().GetResult();

    /// <summary>Whether sound goes to libvlc's dummy output (no sound device, or asked for).</summary>
    public bool DummyAudio { get; }

    public IReadOnlyList<string> Folders => folders;

    /// <summary>
    /// The longest side pictures are converted at (the player sets the window's shorter side): a larger 4:2:0 video
    /// is halved on its way to the texture as long as it stays at least this large, any other is scaled down to it
    /// by libvlc's converter.
    /// </summary>
    public int MaxPictureSide { get; set; } = VlcVideoStream.DefaultMaxSide;

    /// <summary>The sound level videos play at (0 to 100), asked each frame; null leaves libvlc's own.</summary>
    public Func<int>? Volume { get; set; }

    /// <summary>
    /// Whether 4:2:0 videos come from libvlc in their own planes and are converted to RGBA by the player (the
    /// default: far cheaper than libvlc's converter); false, or TOLVANE_VIDEO_RGBA=1, has libvlc convert every
    /// picture itself, as it does for other formats. Taken when a video starts playing.
    /// </summary>
    public bool PlanarPictures { get; set; } = true;

    /// <summary>
    /// Starts libvlc; null (with the reason in the log) when libvlc is missing or does not start, so that the
    /// player goes on without video.
    /// </summary>
    /// <param name="audio">Where sound goes: "none", "auto", "alsa" or "pulse" (the player's --audio); null decides by the machine.</param>
    public static VlcVideoBackend? TryCreate(Tolvane.Engine.Logging.Log log, string? audio, params string?[] searchFolders) =>
        TryCreate(silent: false, log, audio, searchFolders);

    /// <summary>As <see cref="TryCreate(Tolvane.Engine.Logging.Log, string?[])"/>; <paramref name="silent"/> sends the sound to the dummy output whatever the machine has (tests).</summary>
    public static VlcVideoBackend? TryCreate(bool silent, Tolvane.Engine.Logging.Log log, string? audio, params string?[] searchFolders)
    {
        var reason = Unavailable;
        if (reason != null)
        {
            log.Error($"Videos will not play: {reason}");
            return null;
        }
        string why = "asked for";
        bool dummy = silent || UseDummyAudio(audio, out why);
        var args = new List<string> { "--quiet", "--no-video-title-show", "--no-stats", "--no-snapshot-preview", "--avcodec-hw=none",
                                 // A decoder thread per core costs a picture buffer each and buys nothing at these sizes;
                                 // a video up to 1080p is given one of its own (see VlcVideoStream.OneThreadPixels).
                                 "--avcodec-threads=2",
                                 // libvlc's converter scales each picture to the texture's size on its way to us; its
                                 // fast bilinear filter costs about half its default bicubic one, and the texture is
                                 // drawn through bilinear sampling in any case.
                                 "--swscale-mode=0",
                                 // libvlc reads and decodes a local file a second ahead of the picture shown by default,
                                 // which at 1080p holds some 25 to 40 MB of pictures and data waiting; a local file is
                                 // read in milliseconds, so a few pictures ahead are as safe.
                                 "--file-caching=" + FileCachingMilliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        string output = dummy ? "dummy" : SoundOutput(audio);
        args.Add("--aout=" + output);
        var starting = Task.Run(() =>
        {
            try
            {
                var vlc = new LibVLC(args.ToArray());
                log.Info($"Video through libvlc {vlc.Version}" + (dummy ? $"; sound goes to libvlc's dummy output ({why})" : $"; sound through libvlc's output {output}"));
                return vlc;
            }
            catch (Exception ex)
            {
                log.Error($"Videos will not play: libvlc did not start ({ex.Message})");
                return (LibVLC?)null;
            }
        });
        var folders = searchFolders.Where(f => !string.IsNullOrWhiteSpace(f)).Select(f => Path.GetFullPath(f!)).Distinct().ToArray();
        return new VlcVideoBackend(starting, folders, dummy, log);
    }

    private static readonly Lazy<string?> unavailable = new(() =>
    {
        try
        {
            Core.Initialize();
            return null;
        }
        catch (Exception ex)
        {
            return $"libvlc cannot be loaded ({ex.Message}); on Debian or Ubuntu install libvlc-dev and vlc-plugin-base";
        }
    });

    /// <summary>Why libvlc cannot be used here, or null when it can.</summary>
    public static string? Unavailable => unavailable.Value;

    /// <summary>
    /// Sound goes to the dummy output when asked for (<see cref="AudioVariable"/>), under CI, or when the machine
    /// has neither a sound card nor a sound server, so that libvlc does not fail on a missing device.
    /// </summary>
    public static bool UseDummyAudio(string? audio, out string reason)
    {
        var asked = audio?.Trim().ToLowerInvariant();
        if (asked is "none" or "dummy" or "off") { reason = $"{AudioVariable}={asked}"; return true; }
        if (asked is "auto" or "on" or "alsa" or "pulse") { reason = ""; return false; }
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
        {
            reason = "CI=true";
            return true;
        }
        if (HasSoundDevice()) { reason = ""; return false; }
        reason = "no sound card or sound server found";
        return true;
    }

    /// <summary>
    /// The libvlc sound outputs to try, in order. ALSA comes first: libvlc's own PulseAudio output starts each
    /// video's sound some 50 ms before its picture, whatever delay it is given, and then only drifts towards it
    /// over many seconds, while through ALSA (on a PulseAudio or PipeWire desktop, their ALSA device) the sound
    /// keeps its delay from the first beep. PulseAudio's own output is next, for a machine whose ALSA cannot open
    /// a device. <see cref="AudioVariable"/> "alsa" or "pulse" asks for that one alone.
    /// </summary>
    /// <summary>The outputs to try when <see cref="AudioVariable"/> holds <paramref name="asked"/>.</summary>
    public static string SoundOutput(string? asked)
    {
        asked = asked?.Trim().ToLowerInvariant();
        return asked is "alsa" or "pulse" ? asked : "alsa,pulse,any";
    }

    private static bool HasSoundDevice()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtimeDir)
            && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"))))
            return true;
        try { return Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcmC*").Any(); }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// The file a media path names: the first folder that holds it (the data folder's unpacked copy before the
    /// content folder's, as the engine's media files are found). Null, with the reason, for a path that is not a
    /// plain relative path, or that no folder holds.
    /// </summary>
    public string? Resolve(string path, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(path)) { error = "no video file is set"; return null; }
        if (ConfinedPath.Problem(path) is { } problem) { error = $"video path '{path}' is refused: {problem}"; return null; }
        foreach (var folder in folders)
        {
            var full = Path.GetFullPath(ConfinedPath.Join(folder, path));
            if (File.Exists(full)) return full;
        }
        error = folders.Length == 0
            ? $"video file '{path}' not found (no content folder)"
            : $"video file '{path}' not found in {string.Join(" or ", folders)}";
        return null;
    }

    public IVideoStream Open(string path)
    {
        if (disposed || Vlc is not { } vlc) return new NullVideoBackend().Open(path);
        var file = Resolve(path, out var error);
        var stream = new VlcVideoStream(vlc, path, file, error, s => streams.Remove(s), () => MaxPictureSide, () => PlanarPictures, Volume, log);
        streams.Add(stream);
        return stream;
    }

    /// <summary>Stops every stream still open, then libvlc.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var s in streams.ToList()) s.Dispose();
        streams.Clear();
        Vlc?.Dispose();
    }
}
