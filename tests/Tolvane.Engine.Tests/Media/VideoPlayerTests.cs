/*
 * Checks VideoPlayer against a ClockVideoBackend, which stands in for real decoding and lets a
 * video advance with the engine clock. Make installs the backend, gives the clip a length and
 * returns a player with its Url set but not yet prepared. The tests then play, pause, stop or
 * switch off the player and run the clock, reading its time, its end event, its texture or the
 * log.
 */
using Tolvane.Engine.Logging;
using Tolvane.Engine.Media;
using Tolvane.TestSupport;

namespace Tolvane.Engine.Tests.Media;

public class VideoPlayerTests
{
    private const string Clip = "media/video/Torvel.mp4";

    /// <summary>
    /// The length is registered under the same path the player gets as its Url. The caller disposes
    /// the runtime.
    /// </summary>
    private static (TestRuntime T, VideoPlayer Player, ClockVideoBackend Backend) Make(double length = 2)
    {
        var t = new TestRuntime();
        var backend = ClockVideoBackend.Install(t.Runtime).WithLength(Clip, length);
        var player = t.Create("Video").AddComponent<VideoPlayer>();
        player.Url = Clip;
        return (t, player, backend);
    }

    [Fact]
    public void Play_pause_and_stop_move_time_on_the_engine_clock_and_stop_rewinds()
    {
        var (t, player, _) = Make(length: 10);
        using var _t = t;
        player.Prepare();
        Assert.True(player.IsPrepared);
        Assert.Equal(10, player.Length);
        player.Play();
        t.Run(1.0);
        Assert.True(player.IsPlaying);
        Assert.Equal(1.0, player.Time, 6);
        player.Pause();
        t.Run(1.0);
        Assert.False(player.IsPlaying);
        Assert.Equal(1.0, player.Time, 6);
        player.Play();
        t.Run(0.5);
        Assert.Equal(1.5, player.Time, 6);
        player.Stop();
        Assert.False(player.IsPlaying);
        Assert.Equal(0, player.Time);
        // Stopping rewinds the time, but the texture still has the size and version that the
        // frames gave it.
        Assert.True(player.Texture.Width == 2 && player.Texture.Version > 0);
    }

    [Fact]
    public void End_is_reported_once_on_the_frame_step_and_a_looping_video_goes_on()
    {
        var (t, player, _) = Make(length: 1);
        using var _t = t;
        var ends = new List<double>();
        bool insidePlayCall = false;
        // The flag is true only during the Play call, so an end raised from inside Play would fail
        // here. The handler must run later, on a clock step.
        player.EndReached += p => { Assert.False(insidePlayCall); ends.Add(t.Clock.Time); };
        insidePlayCall = true;
        player.Play();
        insidePlayCall = false;
        double started = t.Clock.Time;
        t.Run(2.0);
        Assert.Single(ends);
        Assert.Equal(started + 1.0, ends[0], 6);
        Assert.False(player.IsPlaying);

        player.Looping = true;
        player.Play();
        // 2.5 s of a one-second video pass its end twice, which with the first run makes three.
        t.Run(2.5);
        Assert.Equal(3, ends.Count);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void Switching_the_player_off_holds_the_video_and_switching_it_on_resumes()
    {
        var (t, player, _) = Make(length: 10);
        using var _t = t;
        player.Play();
        t.Run(1.0);
        player.Owner.SetActive(false);
        // This second passes with the owner inactive and must not count: 1 s before and 1 s after
        // give 2.0.
        t.Run(1.0);
        player.Owner.SetActive(true);
        Assert.True(player.IsPlaying);
        t.Run(1.0);
        Assert.Equal(2.0, player.Time, 6);
    }

    [Theory]
    [InlineData(Clip, true, "cannot open")]
    [InlineData("", false, "no video file is set")]
    [InlineData(Clip, false, "no video backend")]
    public void A_video_that_cannot_play_logs_one_error_naming_the_player_and_never_plays(string url, bool broken, string reason)
    {
        var (t, _, backend) = Make();
        using var _t = t;
        if (broken) backend.Broken(Clip);
        if (reason == "no video backend") t.Runtime.Services.Remove<IVideoBackend>();
        // A second player, so that the error must carry the name of the one that failed. Its two
        // Play calls and the half second that follows may log the error only once.
        var other = t.Create("Other").AddComponent<VideoPlayer>();
        other.Url = url;
        other.Play();
        other.Play();
        t.Run(0.5);
        Assert.False(other.IsPlaying);
        Assert.Equal(1, t.Logs.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("Other") && e.Message.Contains(reason)));
    }

    [Fact]
    public void The_video_texture_reaches_the_target_renderer()
    {
        var (t, player, _) = Make();
        using var _t = t;
        var surface = t.Create("Surface").AddComponent<MeshRenderer>();
        player.TargetRenderer = surface;
        player.Play();
        t.Tick();
        // The renderer's material gets the player's own texture object, not a copy, so later
        // frames show without assigning it again.
        Assert.Same(player.Texture, surface.Material.Texture);
    }
}
