using Tolvane.Desktop.Camera;

namespace Tolvane.Desktop.Tests.Camera;

public class PictureHistoryTests
{
    // Pictures taken at 1, 2 (repeated unchanged at 2.5 and 3), 4 and 5 in a ring of four: the one taken at 1 is gone.
    private static PictureHistory<string> History()
    {
        var h = new PictureHistory<string>(4, i => $"slot{i}");
        h.Next(1);
        h.Next(2);
        h.Repeat(2.5);
        h.Repeat(3);
        h.Next(4);
        h.Next(5);
        h.Next(6);
        return h;
    }

    [Theory]
    [InlineData(6.0, "slot0", true)]    // the newest, by its time (slot 0 again after four)
    [InlineData(4.0, "slot2", true)]
    [InlineData(2.0, "slot1", true)]
    [InlineData(2.5, "slot1", true)]    // a still picture stands for the times it was taken again
    [InlineData(3.0, "slot1", true)]
    [InlineData(3.5, "slot1", false)]   // a time no picture has: the newest taken before it
    [InlineData(9.0, "slot0", false)]
    [InlineData(1.0, "slot1", false)]   // older than all kept (its picture went): the oldest kept
    [InlineData(-1.0, "slot0", false)]  // no result at all: the newest
    public void Finds_the_picture_a_result_is_for(double time, string expected, bool exact)
    {
        var h = History();
        var found = h.Find(time);
        Assert.NotNull(found);
        Assert.Equal((expected, exact), (h[found!.Value.Slot], found.Value.Exact));
    }

    [Fact]
    public void An_empty_history_has_nothing_to_draw_and_nothing_to_repeat()
    {
        var h = new PictureHistory<int>(2, i => i);
        Assert.Null(h.Find(1));
        Assert.Throws<InvalidOperationException>(() => h.Repeat(1));
    }

    [Theory]
    [InlineData(1280, 960, 640, 480)]
    [InlineData(540, 960, 360, 640)]
    [InlineData(320, 240, 320, 240)]    // never scaled up
    [InlineData(1920, 1080, 640, 360)]
    public void Camera_pictures_keep_the_window_shape_at_the_trackers_size(int w, int h, int ew, int eh) =>
        Assert.Equal((ew, eh), CameraPicture.SizeFor(w, h));
}
