using Tolvane.Desktop.UI;

namespace Tolvane.Desktop.Tests.UI;

/// <summary>One account of a button from the X server's events and the window's polled state, frame by frame.</summary>
public class ButtonEchoesTests
{
    // Each frame: did the X server's events move the button (and to what), the window's state, and whether the
    // window's state is used.
    [Theory]
    // the window sees the press a frame after the X server: its late press is an echo, then they agree
    [InlineData("press:up:no,none:down:yes,release:down:no,none:up:yes")]
    // both see it in the same frame
    [InlineData("press:down:yes,release:up:yes")]
    // a tap between two frames: the window saw only the press, then the release
    [InlineData("tap:down:no,none:up:yes,none:up:yes")]
    // the X server's events stop coming: the window is believed again after a few frames
    [InlineData("press:up:no,none:up:no,none:up:no,none:up:yes,none:down:yes")]
    public void The_window_is_used_only_once_it_agrees_with_the_X_servers_events(string frames)
    {
        var echoes = new ButtonEchoes();
        foreach (var frame in frames.Split(','))
        {
            var p = frame.Split(':');
            bool moved = p[0] != "none", movedTo = p[0] == "press";
            Assert.Equal(p[2] == "yes", echoes.Update(1, moved, movedTo, p[1] == "down"));
        }
    }

    [Fact]
    public void A_pending_press_is_what_tells_a_late_window_press_from_a_new_one()
    {
        var echoes = new ButtonEchoes();
        Assert.False(echoes.Expecting(1));
        echoes.Update(1, moved: true, movedTo: true, windowDown: false);
        Assert.True(echoes.Expecting(1));       // the window's press next frame is this one again
        echoes.Update(1, moved: false, movedTo: false, windowDown: true);
        Assert.False(echoes.Expecting(1));      // caught up: a later window press is a new one
    }
}
