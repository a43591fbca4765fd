using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tolvane.Desktop.Hosting;
using Tolvane.Desktop.Camera;

namespace Tolvane.Desktop.Gallery;

/// <summary>
/// Walking through the gallery while its camera is on: W/S forward and back, A/D sideways, Q/E turn, and the mouse
/// looks around while its right button is held (the left button stays the UI's).
/// </summary>
public sealed class GalleryWalkInput : IHostInput
{
    private readonly Func<Gallery.GalleryWalker?> walker;
    private readonly CameraModule module;

    private readonly Gallery.WalkPlayer? walk;
    private readonly Stopwatch clock = Stopwatch.StartNew();

    /// <param name="walker">The gallery's visitor, or null while another camera is chosen.</param>
    public GalleryWalkInput(Func<Gallery.GalleryWalker?> walker, CameraModule module, Gallery.WalkPlayer? walk = null)
    {
        this.walker = walker; this.module = module; this.walk = walk;
    }

    public void BeforeFrame(PlayerHost host)
    {
        if (!module.CameraOn || this.walker() is not { } walker) return;
        // A walk's clock starts when the gallery first shows; the keyboard and mouse still move the visitor.
        walk?.Step(walker, clock.Elapsed.TotalSeconds, host.RequestScreenshot);
        // Keys held with Ctrl or Alt are chords (the kiosk's quit, turning the device), not steps.
        bool chord = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
                     || Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        float Axis(KeyboardKey plus, KeyboardKey minus) => chord ? 0 : (Raylib.IsKeyDown(plus) ? 1 : 0) - (Raylib.IsKeyDown(minus) ? 1 : 0);
        var look = Raylib.IsMouseButtonDown(MouseButton.Right) ? Raylib.GetMouseDelta() : Vector2.Zero;
        walker.Step((float)Math.Min(host.FrameInterval, 0.1), Axis(KeyboardKey.W, KeyboardKey.S), Axis(KeyboardKey.D, KeyboardKey.A),
                    Axis(KeyboardKey.Q, KeyboardKey.E), look);
    }
}
