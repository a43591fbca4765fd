/*
 * Checks how often an unchanged camera picture is handed on again, by giving StillPicturePace
 * made-up times instead of waiting on a clock. Handed replays one picture and its sixty repeats
 * for two of the tests; the last needs a second picture and drives the pace itself.
 */
using Tolvane.Desktop.Camera;

namespace Tolvane.Desktop.Tests.Camera;

public class StillPicturePaceTests
{
    // A picture taken at 10 s and then asked for again every 30th of a second for two seconds: the times its repeats go.
    private static List<double> Handed(StillPicturePace pace)
    {
        pace.NewPicture(10);
        var handed = new List<double>();
        for (int i = 1; i <= 60; i++)
        {
            double t = 10 + i / 30.0;
            if (pace.HandOverRepeat(t)) handed.Add(t);
        }
        return handed;
    }

    [Fact]
    public void Once_the_tracker_is_settled_a_still_picture_goes_at_full_rate_first_then_a_few_times_a_second()
    {
        var handed = Handed(new StillPicturePace { TrackerSettled = true });
        Assert.Equal(14, handed.Count(t => t < 10 + StillPicturePace.FullRateSeconds));
        var slow = handed.Where(t => t >= 10 + StillPicturePace.FullRateSeconds).ToList();
        Assert.InRange(slow.Count, 7, 8);
        // Repeats come in steps of 1/30 s, so only gaps of six (0.2 s) or seven (0.233 s) fit;
        // five or eight fall outside.
        Assert.All(slow.Zip(slow.Skip(1)), p => Assert.InRange(p.Second - p.First, 0.19, 0.24));
    }

    [Fact]
    public void While_the_tracker_is_not_settled_every_repeat_goes()
    {
        Assert.Equal(60, Handed(new StillPicturePace()).Count);
    }

    [Fact]
    public void A_new_picture_starts_the_full_rate_again()
    {
        var pace = new StillPicturePace { TrackerSettled = true };
        pace.NewPicture(0);
        // Fails only if both go, 0.05 s apart: one of them alone is allowed at the slow rate.
        Assert.False(pace.HandOverRepeat(3.0) && pace.HandOverRepeat(3.05));
        pace.NewPicture(3.1);
        Assert.True(pace.HandOverRepeat(3.13));
        Assert.True(pace.HandOverRepeat(3.16));
    }
}
