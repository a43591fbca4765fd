using System.Diagnostics;
using Tolvane.Desktop.Video;

namespace Tolvane.Desktop.Tests.Video;

/// <summary>How a video's pictures are numbered from when they are displayed: dropped pictures skipped, pauses not counted.</summary>
public class PictureClockTests
{
    private static long At(double seconds) => 1 + (long)(seconds * Stopwatch.Frequency);

    [Fact]
    public void Pictures_are_numbered_by_the_time_shown_less_the_pauses_and_never_twice()
    {
        var clock = new PictureClock { FrameRate = 25 };
        clock.Restart(50);                       // a play from picture 50 (a seek to 2 s)
        Assert.Equal(50, clock.Next(At(0)));
        Assert.Equal(75, clock.Next(At(1)));     // libvlc dropped the 24 between
        clock.Pause(At(1.1));
        clock.Resume(At(3.1));                   // two seconds paused do not count
        Assert.Equal(80, clock.Next(At(3.2)));
        Assert.Equal(81, clock.Next(At(3.2)));   // two pictures at one time still get numbers of their own

        // Without a frame rate the pictures are counted one by one.
        var counted = new PictureClock();
        counted.Restart(0);
        Assert.Equal(new long[] { 0, 1, 2 }, new[] { counted.Next(At(0)), counted.Next(At(5)), counted.Next(At(9)) });
    }
}
