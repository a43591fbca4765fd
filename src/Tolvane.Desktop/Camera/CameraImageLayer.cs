using Tolvane.Desktop.Drawing;

namespace Tolvane.Desktop.Camera;

/// <summary>The camera image at the back of every frame: the picture the camera module prepared in the frame's update.</summary>
public sealed class CameraImageLayer : IDrawLayer
{
    private readonly CameraModule module;

    public CameraImageLayer(CameraModule module) { this.module = module; }
    public string Name => "camera image";
    public int Order => LayerOrder.CameraImage;

    public void Describe(DrawContext context, FrameContent content)
    {
        if (!module.Showing) return;
        var key = module.ShownPicture(out bool known);
        if (!known) content.Changing("a camera picture");
        content.Add(new Raylib_cs.Rectangle(0, 0, context.Width, context.Height), key.GetHashCode());
    }

    public void Draw(DrawContext context) => module.DrawCameraImage(context);
}
