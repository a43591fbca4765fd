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
    public static unsafe RenderTexture2D? Assemble(int width, int height, uint depth = 0)
    {
        uint framebuffer = Rlgl.LoadFramebuffer();
        uint color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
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
}
