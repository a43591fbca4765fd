using System.Numerics;
using OpenCvSharp;
using Raylib_cs;
using Tolvane.Desktop.Drawing;
using Tolvane.Desktop.Gallery;
using Tolvane.Desktop.Vision;

namespace Tolvane.Desktop.Camera;

/// <summary>
/// The virtual gallery as a camera: the room is rendered at the window size with the AR camera's field of view,
/// shown as the camera image, and read back as pixels for the tracker when it is ready for a new frame.
/// </summary>
public sealed class GallerySource : ICameraSource
{
    private readonly string? contentFolder;
    private GalleryRenderer? renderer;
    private bool fresh;

    public GallerySource(string? contentFolder) { this.contentFolder = contentFolder; }

    public GalleryWalker Walker { get; } = new();
    public GalleryRenderer? Renderer => renderer;

    public bool Open()
    {
        renderer ??= new GalleryRenderer(contentFolder);
        return true;
    }

    public void Refresh(DrawContext context, float verticalFov)
    {
        Open();
        renderer!.Render(Walker, Math.Max(1, context.Width), Math.Max(1, context.Height), verticalFov);
        fresh = true;
    }

    public void Draw(DrawContext context)
    {
        if (renderer == null) return;
        var tex = renderer.View.Texture;
        // The render texture's rows are bottom-up: a negative source height draws it the right way round.
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height),
                              new Rectangle(0, 0, context.Width, context.Height), Vector2.Zero, 0, Raylib_cs.Color.White);
    }

    public unsafe CameraFrame? TakeFrame(double time, float verticalFov)
    {
        if (renderer == null || !fresh) return null;
        fresh = false;
        var image = Raylib.LoadImageFromTexture(renderer.View.Texture);
        try
        {
            if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8) return null;
            using var wrapped = Mat.FromPixelData(image.Height, image.Width, MatType.CV_8UC4, (IntPtr)image.Data);
            return new CameraFrame(wrapped.Clone(), BottomUp: true, time, verticalFov);
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        renderer?.Dispose();
        renderer = null;
    }
}
