using Tolvane.Bench.Player;

namespace Tolvane.Bench.Tests.Player;

/// <summary>
/// The stale check's sequence on a synthetic screen with a story on it: a line that comes up while the story plays
/// is no stale frame when the story is held still for the grabs, and a patch left stale by a step is found either way.
/// </summary>
public class StaleCheckTests
{
    private const int W = 64, H = 48;

    /// <summary>
    /// A screen on a clock of its own: a story whose line comes up <see cref="LineAt"/> seconds into it (its time runs
    /// only while it plays), a blinking particle, and, after a step that leaves one, a stale patch until the next redraw.
    /// </summary>
    private sealed class StoryScreen : IStaleScreen
    {
        public double Now, StoryTime, LineAt = double.PositiveInfinity;
        public bool Playing = true, StalePatch;

        public int Width => W;
        public int Height => H;

        public byte[]? Grab()
        {
            var p = new byte[W * H * 4];
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                {
                    bool line = StoryTime >= LineAt && y is >= 40 and < 44 && x is >= 10 and < 54;
                    bool patch = StalePatch && x is >= 5 and < 15 && y is >= 5 and < 15;
                    bool particle = x is >= 50 and < 52 && y is >= 5 and < 7;
                    byte v = (byte)(line || patch ? 230 : particle ? (byte)(Now * 97 % 200) : 40);
                    p.AsSpan((y * W + x) * 4, 3).Fill(v);
                }
            return p;
        }

        public void Redraw()
        {
            Wait(0.9);
            StalePatch = false;
        }

        public void Wait(double seconds)
        {
            Now += seconds;
            if (Playing) StoryTime += seconds;
        }

        public void Keep(byte[] picture, string path) { }
    }

    [Fact]
    public void A_story_held_still_shows_its_next_line_in_no_grab_while_a_stale_patch_is_found_held_or_not()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tolvane-stale-check-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // The line comes up 2 s after the step: after the first pair, before the redrawn one.
            var screen = new StoryScreen { LineAt = 2.0 };
            var check = new StaleCheck(screen, folder);
            var held = new StaleCheck.HoldStill(() => screen.Playing = false, 3.0, () => screen.Playing = true);
            Assert.True(check.After("turned, playing, not held", () => { }).Stale);   // the false stale frame the hold is for

            screen.StoryTime = 0;
            var outcome = check.After("turned, playing, held", () => { }, still: held);
            Assert.Equal(0, outcome.StalePixels);
            Assert.True(screen.Playing);                                              // let go after the grabs

            screen.StoryTime = 0;
            screen.LineAt = double.PositiveInfinity;
            foreach (var still in new[] { null, held })
            {
                var stale = check.After("turned, a patch left", () => screen.StalePatch = true, still: still);
                Assert.True(stale.Stale);
                Assert.Equal(new ScreenArea(6, 6, 8, 8), stale.Box);
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
