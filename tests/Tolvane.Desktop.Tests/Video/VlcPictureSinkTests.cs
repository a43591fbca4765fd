using Tolvane.Desktop.Video;
using EngineTexture = Tolvane.Engine.Media.Texture;

namespace Tolvane.Desktop.Tests.Video;

/// <summary>
/// What the main thread is handed of the pictures libvlc displays (the test plays libvlc's part through the sink's
/// callbacks): the newest picture, but never a play's first one passed over, with where each differs from the last.
/// </summary>
public unsafe class VlcPictureSinkTests
{
    private const int Side = 4;

    private sealed class FakeLibvlc
    {
        public readonly VlcPictureSink Sink = new(new PictureClock(), () => 1920, () => false);

        public FakeLibvlc()
        {
            var chroma = stackalloc byte[] { (byte)'R', (byte)'V', (byte)'3', (byte)'2' };
            var pitches = new uint[3];
            var lines = new uint[3];
            IntPtr opaque = IntPtr.Zero;
            uint w = Side, h = Side;
            Sink.OnFormat(ref opaque, (IntPtr)chroma, ref w, ref h, ref pitches[0], ref lines[0]);
        }

        /// <summary>libvlc writes a picture (every byte <paramref name="shade"/>, but one pixel marked) and displays it.</summary>
        public void Display(byte shade, int markedPixel = -1)
        {
            var planes = stackalloc IntPtr[3];
            Sink.OnLock(IntPtr.Zero, (IntPtr)planes);
            var pixels = new Span<byte>((byte*)planes[0], Side * Side * 4);
            pixels.Fill(shade);
            if (markedPixel >= 0) pixels.Slice(markedPixel * 4, 4).Fill(255);
            Sink.OnDisplay(IntPtr.Zero, IntPtr.Zero);
        }
    }

    [Fact]
    public void The_first_picture_of_a_play_is_handed_over_even_when_later_ones_came_before_the_main_thread()
    {
        var vlc = new FakeLibvlc();
        var texture = new EngineTexture();
        vlc.Sink.Restart(0);
        // libvlc displays the first two pictures of a file a millisecond apart, and a third before the main thread looks.
        vlc.Display(10);
        vlc.Display(10, markedPixel: 5);
        vlc.Display(10, markedPixel: 6);
        Assert.Equal(0, vlc.Sink.TakeNew(texture));
        Assert.All(texture.Pixels, b => Assert.Equal(10, b));
        // At the next hand-over the newest after it, with where it differs from the first (pixels 5 and 6 of row 1).
        Assert.Equal(2, vlc.Sink.TakeNew(texture));
        Assert.Equal(255, texture.Pixels[6 * 4]);
        Assert.Equal((1, 1, 2, 1), texture.LastChange);
        Assert.Equal(-1, vlc.Sink.TakeNew(texture));

        // Later in the play only the newest picture counts.
        vlc.Display(30);
        vlc.Display(40);
        Assert.Equal(4, vlc.Sink.TakeNew(texture));
        Assert.All(texture.Pixels, b => Assert.Equal(40, b));
        Assert.Equal(-1, vlc.Sink.TakeNew(texture));

        // A play from elsewhere (a seek) starts with its own first picture; one that ended keeps none for the next.
        vlc.Sink.Restart(50);
        vlc.Display(50);
        vlc.Display(60);
        Assert.Equal(50, vlc.Sink.TakeNew(texture));
        Assert.All(texture.Pixels, b => Assert.Equal(50, b));
        vlc.Sink.ForgetReady();
        Assert.Equal(-1, vlc.Sink.TakeNew(texture));
    }
}
