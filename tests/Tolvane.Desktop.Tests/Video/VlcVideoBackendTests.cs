using System.Diagnostics;
using Tolvane.Desktop.Tests.Support;
using Tolvane.Desktop.Video;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Media;
using Tolvane.TestSupport;

namespace Tolvane.Desktop.Tests.Video;

/// <summary>A test that decodes with the system's libvlc; skipped, with the reason, where libvlc cannot be loaded.</summary>
public sealed class VlcFactAttribute : FactAttribute
{
    public VlcFactAttribute() { if (VlcVideoBackend.Unavailable is { } why) Skip = why; }
}

public sealed class VlcTheoryAttribute : TheoryAttribute
{
    public VlcTheoryAttribute() { if (VlcVideoBackend.Unavailable is { } why) Skip = why; }
}

/// <summary>The libvlc backend headless: real decoding into engine textures, pumped by engine frames in real time.</summary>
public class VlcVideoBackendTests
{
    private const string Clip = "media/video/Torvel.mp4";

    private sealed class Rig : IDisposable
    {
        public readonly TestRuntime T = new();
        public readonly VlcVideoBackend Backend;
        public readonly VideoPlayer Player;

        public Rig(string url, params string[] folders)
        {
            Backend = VlcVideoBackend.TryCreate(silent: true, T.Runtime.Log, null, folders.Length > 0 ? folders : new[] { PlayerProcess.ContentDir })
                      ?? throw new InvalidOperationException("libvlc did not start");
            T.Runtime.Services.Set<IVideoBackend>(Backend);
            Player = T.Create("Video").AddComponent<VideoPlayer>();
            Player.Url = url;
        }

        /// <summary>Ticks real frames (about 100 a second) until the condition holds or the time is up.</summary>
        public bool Pump(Func<bool> until, double seconds)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                T.Tick(0.01);
                if (until()) return true;
                Thread.Sleep(10);
            }
            return until();
        }

        public void Dispose()
        {
            Backend.Dispose();
            T.Dispose();
        }
    }

    // The clip is 360x480 in 4:2:0: handed over in its planes and converted here (halved, once or twice, when a
    // surface could not show more than half of it), or converted and scaled by libvlc itself.
    [VlcTheory]
    [InlineData(true, 1920, 360, 480)]
    [InlineData(true, 240, 180, 240)]
    [InlineData(true, 120, 90, 120)]
    [InlineData(false, 240, 180, 240)]
    public void A_sample_video_decodes_into_the_texture_and_its_end_arrives_on_the_main_thread(bool planar, int maxSide, int width, int height)
    {
        using var rig = new Rig(Clip);
        rig.Backend.PlanarPictures = planar;
        rig.Backend.MaxPictureSide = maxSide;
        var player = rig.Player;
        var ends = new List<int>();
        player.EndReached += _ => ends.Add(Environment.CurrentManagedThreadId);

        player.Prepare();
        Assert.True(rig.Pump(() => player.IsPrepared, 5), "not prepared");
        Assert.InRange(player.Length, 4, 8);

        player.Play();
        Assert.True(rig.Pump(() => player.Texture.Version > 3, 5), "no frames arrived");
        Assert.Equal((width, height), (player.Texture.Width, player.Texture.Height));
        Assert.True(player.IsPlaying);
        // The picture's flat background: opaque and of the subject's colour, not black.
        int corner = (10 * player.Texture.Width + 10) * 4;
        var px = player.Texture.Pixels;
        Assert.Equal(255, px[corner + 3]);
        Assert.True(px[corner] > 120 && px[corner] > px[corner + 2] + 40, $"corner pixel {px[corner]},{px[corner + 1]},{px[corner + 2]}");

        // Paused, no new pictures come and the time holds; played again, both go on.
        player.Pause();
        rig.Pump(() => false, 0.15);
        long pausedAt = player.Texture.Version;
        double pausedTime = player.Time;
        rig.Pump(() => false, 0.3);
        Assert.Equal(pausedAt, player.Texture.Version);
        Assert.Equal(pausedTime, player.Time, 3);
        player.Play();
        Assert.True(rig.Pump(() => player.Texture.Version > pausedAt + 2 && player.Time > pausedTime, 3), "no frames after the pause");

        player.Time = player.Length - 0.4;
        Assert.True(rig.Pump(() => ends.Count > 0, 5), "end not reached");
        rig.Pump(() => false, 0.2);
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, ends);
        Assert.False(player.IsPlaying);

        // Played again after its end, it starts over.
        long version = player.Texture.Version;
        player.Play();
        Assert.True(rig.Pump(() => player.Texture.Version > version + 3, 5), "no frames after playing again");
        Assert.InRange(player.Time, 0, 2);
        player.Stop();
        Assert.Equal(0, player.Time);
        Assert.DoesNotContain(rig.T.Logs.Entries, e => e.Level != LogLevel.Info);
    }

    [VlcFact]
    public void A_looping_video_reports_its_end_and_plays_on_from_the_start()
    {
        using var rig = new Rig(Clip);
        var player = rig.Player;
        player.Looping = true;
        int ends = 0;
        player.EndReached += _ => ends++;
        player.Play();
        Assert.True(rig.Pump(() => player.Texture.Version > 2, 5), "no frames arrived");
        player.Time = player.Length - 0.3;
        Assert.True(rig.Pump(() => ends == 1, 5), "end not reached");
        long version = player.Texture.Version;
        Assert.True(rig.Pump(() => player.Texture.Version > version + 3, 5), "no frames after the loop");
        Assert.True(player.IsPlaying);
        Assert.InRange(player.Time, 0, 1.5);
        Assert.Equal(1, ends);
    }

    // The picture clock: the first picture handed over after a play is the video's first (or nearly), later ones are
    // numbered by the video's own time, a seek moves the numbers with it; and every picture reaches the texture by
    // exchanging frame buffers, never by a copy into the texture's own array.
    [VlcFact]
    public void Pictures_are_numbered_on_the_videos_clock_and_handed_over_in_a_few_swapped_buffers()
    {
        using var rig = new Rig(Clip);
        var player = rig.Player;
        Assert.Equal(-1, player.PictureNumber);
        player.Play();
        Assert.True(rig.Pump(() => player.PictureNumber >= 0, 5), "no picture arrived");
        Assert.InRange(player.PictureNumber, 0, 2);

        var arrays = new HashSet<byte[]>(ReferenceEqualityComparer.Instance);
        long version = player.Texture.Version;
        Assert.True(rig.Pump(() =>
        {
            arrays.Add(player.Texture.Pixels);
            return player.PictureTime >= 1.5;
        }, 5), "the video did not get to 1.5 s");
        Assert.True(player.Texture.Version > version + 20);
        // The texture's first array and libvlc's three buffers, taking turns.
        Assert.InRange(arrays.Count, 2, 4);
        Assert.Equal(player.PictureNumber / 25.0, player.PictureTime, 6);

        player.Time = 4.0;
        Assert.True(rig.Pump(() => player.PictureTime >= 4.0, 5), $"no picture after the seek (picture time {player.PictureTime})");
        Assert.InRange(player.PictureTime, 4.0, 4.5);
        player.Stop();
        rig.Pump(() => false, 0.1);
        Assert.Equal(-1, player.PictureNumber);
    }

    // A long pause (a visitor looking away) leaves the picture clock where it was: the video goes on from the
    // picture it paused at, and its time has not run meanwhile.
    [VlcFact]
    public void A_pause_stops_the_picture_clock_and_play_goes_on_from_the_paused_picture()
    {
        using var rig = new Rig(Clip);
        var player = rig.Player;
        player.Play();
        Assert.True(rig.Pump(() => player.PictureTime >= 1.0, 5), "the video did not get to 1 s");
        player.Pause();
        rig.Pump(() => false, 0.2);
        double pausedAt = player.PictureTime;
        rig.Pump(() => false, 2.5);
        Assert.Equal(pausedAt, player.PlaybackTime, 3);
        long version = player.Texture.Version;
        player.Play();
        Assert.True(rig.Pump(() => player.Texture.Version > version + 2, 3), "no pictures after the pause");
        Assert.InRange(player.PictureTime, pausedAt, pausedAt + 0.6);
        Assert.InRange(player.PlaybackTime, pausedAt, pausedAt + 0.7);
    }

    // libvlc's RV32 rows (blue, green, red, unused; padded to a pitch) become packed opaque RGBA, whatever the
    // width: whole groups of four pixels and the rest.
    [Theory]
    // TOLVANE_AUDIO, libvlc's outputs tried: ALSA first (libvlc's PulseAudio output starts sound ahead of its picture)
    [InlineData(null, "alsa,pulse,any")]
    [InlineData("auto", "alsa,pulse,any")]
    [InlineData(" Pulse ", "pulse")]
    [InlineData("alsa", "alsa")]
    public void Sound_is_tried_through_ALSA_before_PulseAudio_unless_one_is_asked_for(string? asked, string outputs) =>
        Assert.Equal(outputs, VlcVideoBackend.SoundOutput(asked));

    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 2)]
    [InlineData(7, 3)]
    public unsafe void An_rv32_picture_becomes_opaque_rgba(int width, int height)
    {
        int pitch = (width * 4 + 31) & ~31;
        var source = new byte[pitch * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = y * pitch + x * 4;
                (source[i], source[i + 1], source[i + 2], source[i + 3]) = ((byte)(10 + x), (byte)(100 + y), (byte)(200 + x), 0);
            }
        var rgba = new byte[width * height * 4];
        fixed (byte* s = source) fixed (byte* d = rgba) VlcVideoStream.Rv32ToRgba(s, pitch, d, width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                Assert.Equal((200 + x, 100 + y, 10 + x, 255), (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]));
            }
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "missing", "media/video/Nobody.mp4" },
        { "damaged", "media/video/Damaged.mp4" },
        // Copies stopped before any picture was written.
        { "empty", "media/video/Empty.mp4" },
        { "header only", "media/video/Header.mp4" },
        { "outside", "../secret.mp4" },
    };

    [VlcTheory]
    [MemberData(nameof(BadFiles))]
    public void A_missing_or_damaged_file_is_reported_with_its_name_and_nothing_plays(string kind, string url)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tolvane-video-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(folder, "media", "video"));
        var bytes = new byte[64 * 1024];
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(folder, "media", "video", "Damaged.mp4"), bytes);
        File.WriteAllBytes(Path.Combine(folder, "media", "video", "Empty.mp4"), Array.Empty<byte>());
        File.WriteAllBytes(Path.Combine(folder, "media", "video", "Header.mp4"), File.ReadAllBytes(Path.Combine(PlayerProcess.ContentDir, Clip))[..7000]);
        try
        {
            using var rig = new Rig(url, folder);
            var player = rig.Player;
            int ends = 0;
            player.EndReached += _ => ends++;
            player.Prepare();
            player.Play();
            string name = Path.GetFileName(url);
            Assert.True(rig.Pump(() => rig.T.Logs.Entries.Any(e => e.Level == LogLevel.Error && e.Message.Contains(name)), 8),
                $"{kind}: no error naming {name}: {string.Join(" | ", rig.T.Logs.Entries.Select(e => e.Message))}");
            Assert.NotNull(player.Error);
            Assert.False(player.IsPlaying);
            Assert.Equal(0, player.Texture.Width);
            Assert.Equal(0, ends);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [VlcFact]
    public void A_video_cut_short_plays_what_it_holds_and_its_early_end_is_reported_with_the_file()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tolvane-video-" + Guid.NewGuid().ToString("N")[..8]);
        var half = Path.Combine(folder, "media", "video", "Half.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(half)!);
        // The index comes first in the file, so a copy stopped part-way still opens and shows its first pictures.
        File.WriteAllBytes(half, File.ReadAllBytes(Path.Combine(PlayerProcess.ContentDir, Clip))[..30000]);
        try
        {
            using var rig = new Rig("media/video/Half.mp4", folder);
            int ends = 0;
            rig.Player.EndReached += _ => ends++;
            rig.Player.Play();
            Assert.True(rig.Pump(() => ends > 0, 20), "the cut video did not end");
            var error = Assert.Single(rig.T.Logs.Entries, e => e.Level == LogLevel.Error);
            Assert.Contains($"Video 'media/video/Half.mp4' ended after", error.Message);
            Assert.EndsWith($"pictures: {half} is cut short or damaged", error.Message);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
