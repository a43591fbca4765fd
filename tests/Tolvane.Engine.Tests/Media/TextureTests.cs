using Tolvane.Engine.Media;

namespace Tolvane.Engine.Tests.Media;

public class TextureTests
{
    // A producer with frame buffers of its own hands each frame over by exchanging arrays: nothing is copied, the
    // version moves, and the array the texture held comes back for the next frame.
    [Fact]
    public void A_frame_is_exchanged_in_without_a_copy_and_the_old_array_comes_back()
    {
        var texture = new Texture(2, 1);
        var first = texture.Pixels;
        var frame = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 };
        long version = texture.Version;

        var back = texture.Exchange(frame, 3, 1);

        Assert.Same(first, back);
        Assert.Same(frame, texture.Pixels);
        Assert.Equal((3, 1), (texture.Width, texture.Height));
        Assert.True(texture.Version > version);
        Assert.Same(frame, texture.Exchange(back.Length == 8 ? new byte[12] : back, 3, 1));
    }

    [Theory]
    [InlineData(11, 3, 1)]
    [InlineData(13, 3, 1)]
    [InlineData(0, -1, 0)]
    public void A_frame_of_the_wrong_size_is_refused_and_the_texture_keeps_its_own(int bytes, int width, int height)
    {
        var texture = new Texture(1, 1);
        var own = texture.Pixels;
        Assert.Throws<ArgumentException>(() => texture.Exchange(new byte[bytes], width, height));
        Assert.Same(own, texture.Pixels);
        Assert.Equal((1, 1), (texture.Width, texture.Height));
    }

    // What a producer says changed is kept with the version it came with, and only while it can hold: a frame of
    // another size, or pixels written some other way, may differ anywhere.
    [Fact]
    public void The_change_a_frame_brings_is_known_only_for_a_frame_of_the_same_size()
    {
        var texture = new Texture(2, 2);
        Assert.Null(texture.LastChange);
        texture.Exchange(new byte[16], 2, 2, (1, 0, 1, 2));
        Assert.Equal((1, 0, 1, 2), texture.LastChange);
        texture.Exchange(new byte[16], 2, 2);
        Assert.Null(texture.LastChange);
        texture.Exchange(new byte[16], 2, 2, (0, 0, 0, 0));
        Assert.Equal((0, 0, 0, 0), texture.LastChange);
        texture.Exchange(new byte[24], 3, 2, (0, 0, 1, 1));
        Assert.Null(texture.LastChange);
        texture.Exchange(new byte[24], 3, 2, (0, 0, 1, 1));
        texture.Touch();
        Assert.Null(texture.LastChange);
        texture.Exchange(new byte[24], 3, 2, (0, 0, 1, 1));
        texture.Write(new byte[24], 3, 2);
        Assert.Null(texture.LastChange);
    }
}
