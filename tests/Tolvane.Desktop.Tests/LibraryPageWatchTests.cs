using Tolvane.Desktop.Hosting;

namespace Tolvane.Desktop.Tests;

public class LibraryPageWatchTests
{
    private const long Mb = 1024;
    private static TimeSpan Ms(double ms) => TimeSpan.FromMilliseconds(ms);

    [Theory]
    // ms after a release that left 50 MB of file pages (10 MB of them busy), file MB now, whether a release is asked
    [InlineData(100, 60, false)]     // grown enough, too soon after the release
    [InlineData(600, 47, false)]     // the busy library went idle by itself: 7 MB over the mark
    [InlineData(600, 48, true)]      // 8 MB over what the release left less its busy libraries
    [InlineData(600, 70, true)]
    public void A_release_is_asked_once_the_library_pages_have_grown(double atMs, long fileMb, bool asked)
    {
        var watch = new LibraryPageWatch();
        watch.Released(Ms(0), 50 * Mb, busyKb: 10 * Mb, asked: false);
        Assert.Equal(asked, watch.ShouldRelease(Ms(atMs), fileMb * Mb));
    }

    [Fact]
    public void Nothing_is_asked_before_a_first_release_nor_twice_while_one_is_under_way()
    {
        var watch = new LibraryPageWatch();
        Assert.False(watch.ShouldRelease(Ms(10_000), 500 * Mb));
        watch.Released(Ms(0), 50 * Mb, 0, asked: false);
        Assert.True(watch.ShouldRelease(Ms(1000), 70 * Mb));
        Assert.False(watch.ShouldRelease(Ms(5000), 90 * Mb));
        watch.Released(Ms(5400), 60 * Mb, 0, asked: true);
        // The watch's own release: the next waits twice as long.
        Assert.False(watch.ShouldRelease(Ms(6300), 90 * Mb));
        Assert.True(watch.ShouldRelease(Ms(6400), 90 * Mb));
        // Nor while a start-up step's release waits.
        watch.Released(Ms(7000), 60 * Mb, 0, asked: true);
        watch.StepWaiting();
        Assert.False(watch.ShouldRelease(Ms(20_000), 90 * Mb));
    }

    [Fact]
    public void Pages_that_left_by_themselves_lower_the_mark()
    {
        var watch = new LibraryPageWatch();
        watch.Released(Ms(0), 50 * Mb, 0, asked: false);
        Assert.False(watch.ShouldRelease(Ms(1000), 30 * Mb));
        Assert.True(watch.ShouldRelease(Ms(2000), 38 * Mb));
    }

    [Fact]
    public void Each_release_the_watch_asks_for_waits_twice_as_long_until_a_step_releases_again()
    {
        var watch = new LibraryPageWatch();
        var gaps = new List<double>();
        foreach (bool asked in new[] { false, true, true, true, false, true })
        {
            watch.Released(TimeSpan.Zero, 50 * Mb, 30 * Mb, asked);
            gaps.Add(watch.Gap.TotalMilliseconds);
        }
        Assert.Equal(new double[] { 500, 1000, 2000, 4000, 500, 1000 }, gaps);
        // A second look right after a release leaves the wait as it is.
        watch.ReleasedAgain(TimeSpan.Zero, 50 * Mb, 30 * Mb);
        Assert.Equal(1000, watch.Gap.TotalMilliseconds);
        for (int i = 0; i < 20; i++) watch.Released(TimeSpan.Zero, 50 * Mb, 30 * Mb, asked: true);
        Assert.Equal(LibraryPageWatch.LongestGap, watch.Gap);
    }
}
