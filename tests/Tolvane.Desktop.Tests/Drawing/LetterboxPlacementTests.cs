using Tolvane.Desktop.Drawing;

namespace Tolvane.Desktop.Tests.Drawing;

/// <summary>Where the device's screen lands in a window of another shape.</summary>
public class LetterboxPlacementTests
{
    [Theory]
    [InlineData(1280, 960, 1280, 960, 0, 0, 1280, 960)]       // same size: the whole window
    [InlineData(1280, 960, 1920, 1080, 240, 0, 1440, 1080)]   // wider window: bars left and right
    [InlineData(1280, 960, 900, 700, 0, 12, 900, 675)]        // taller window: bars above and below
    [InlineData(540, 960, 1920, 1080, 656, 0, 608, 1080)]     // the phone, fullscreen: in whole pixels
    [InlineData(1280, 960, 640, 480, 0, 0, 640, 480)]         // scaled down at its aspect
    public void The_screen_fills_the_window_at_its_aspect_and_is_centred(int sw, int sh, int ww, int wh,
        float x, float y, float w, float h)
    {
        var place = LetterboxFrame.Place(sw, sh, ww, wh);
        Assert.Equal((x, y), (place.X, place.Y));
        Assert.Equal(w, place.Width, 2);
        Assert.Equal(h, place.Height, 2);
    }
}
