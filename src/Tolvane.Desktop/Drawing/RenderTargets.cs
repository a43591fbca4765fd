using Raylib_cs;

namespace Tolvane.Desktop.Drawing;

/// <summary>
/// Render targets put together from their parts, where Raylib's own always gives each target a depth buffer of its
/// own: one drawn flat needs none, and targets drawn one at a time can share one. Main thread only (GL).
/// </summary>
public static class RenderTargets
{
    /// <summary>
    /// A target with a colour texture of <paramref name="width"/> × <paramref name="height"/> and, when
    /// <paramref name="depth"/> is not 0, that depth renderbuffer attached (not owned: Raylib.UnloadRenderTexture
    /// deletes it with the target). Null when the GL will not take the target so made.
    /// </summary>
    /// <param name="windowLayout">
    /// The colour texture is made from blue-green-red-alpha pixels, so that software GL (Mesa) keeps it in the
    /// window's own pixel layout and a same-size blit into the window is a plain copy; otherwise it converts every
    /// pixel through a shader.
    /// </param>
    public static unsafe RenderTexture2D? Assemble(int width, int height, uint depth = 0, bool windowLayout = false)
    {
        uint framebuffer = Rlgl.LoadFramebuffer();
        uint color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (windowLayout) InWindowLayout(color, width, height);
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.FramebufferAttach(framebuffer, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (depth != 0) Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        bool complete = Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        var target = new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = depth != 0 ? width : 0, Height = depth != 0 ? height : 0, Mipmaps = depth != 0 ? 1 : 0 },
        };
        if (complete) return target;
        Raylib.UnloadRenderTexture(target);
        return null;
    }

    private const uint Texture2D = 0x0DE1, Bgra = 0x80E1;

    // The texture's storage given again with an unsized format and BGRA pixels: Mesa then picks the format that
    // matches the pixels given, which is the window's.
    private static unsafe void InWindowLayout(uint texture, int width, int height)
    {
        var texImage = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)GlNative.GetProcAddress("glTexImage2D");
        var bind = (delegate* unmanaged<uint, uint, void>)GlNative.GetProcAddress("glBindTexture");
        if (texImage == null || bind == null) return;
        bind(Texture2D, texture);
        texImage(Texture2D, 0, (int)GlNative.Rgba, width, height, 0, Bgra, GlNative.UnsignedByte, null);
        bind(Texture2D, 0);
    }
}
