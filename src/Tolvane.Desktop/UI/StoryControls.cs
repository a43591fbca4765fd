using System.Numerics;
using Raylib_cs;
using Tolvane.App.AR;
using Tolvane.Desktop.AR;
using Tolvane.Desktop.Hosting;
using Tolvane.Engine.AR;
using Tolvane.Engine.Core;
using Tolvane.Engine.Events;
using Tolvane.Engine.Media;
using Tolvane.Engine.UI;

namespace Tolvane.Desktop.UI;

/// <summary>
/// The story's own controls on screen: a click on the control under a story's surface pauses it or plays it on, and
/// after a story's end a click on its portrait, or R, plays it again from its start. A click that a UI element
/// takes is left to the UI.
/// </summary>
public sealed class StoryControls : IHostInput
{
    private readonly HostKeys keys;

    public StoryControls(HostKeys keys) { this.keys = keys; }

    public void BeforeFrame(PlayerHost host)
    {
        if (keys.TakenByOverlay) return;
        var rt = host.Runtime;
        if (keys.WasPressed(KeyboardKey.R) && !HostKeys.Ctrl) WatchAgain(rt);
        var input = InputState.Of(rt);
        if (!input.PointerPresent || !input.WasPressed(PointerButton.Primary)) return;
        if (UISystem.Of(rt).Raycast(input.PointerPosition) != null) return;
        var point = new Vector2(input.PointerPosition.X, rt.Screen.Height - input.PointerPosition.Y);
        Click(rt, point);
    }

    /// <summary>R: the story whose end card is up nearest the middle of the view plays again.</summary>
    public static bool WatchAgain(Runtime rt)
    {
        PortraitHandler? best = null;
        float nearest = float.MaxValue;
        foreach (var h in rt.FindAll<PortraitHandler>())
        {
            if (!h.OffersAgain || h.Target is not { } t) continue;
            var p = t.Pose.Position;
            float off = p.Z > 0 ? MathF.Sqrt(p.X * p.X + p.Y * p.Y) / p.Z : float.MaxValue / 2;
            if (off < nearest) { nearest = off; best = h; }
        }
        return best != null && best.WatchAgain();
    }

    /// <summary>A click at a screen point (pixels from the top left): the nearest story control or ended portrait under it answers.</summary>
    public static bool Click(Runtime rt, Vector2 point)
    {
        var tracker = ARTracker.Of(rt);
        var camera = ARContentLayer.FindCamera(rt, tracker);
        if (camera == null) return false;
        var screen = new ScreenProjection(rt.Screen.Width, rt.Screen.Height, Math.Clamp(camera.FieldOfView, 1f, 179f));
        var ray = screen.Ray(point);
        PortraitHandler? hit = null;
        bool onControl = false;
        float nearest = float.MaxValue;
        foreach (var target in tracker.Targets)
        {
            if (!target.Exists() || !target.IsActiveAndEnabled || !target.Status.IsFound()) continue;
            if (target.GetComponent<PortraitHandler>() is not { } handler) continue;
            if (!Matrix4x4.Invert(target.Transform.WorldMatrix, out var toTarget)) continue;
            var pose = target.Pose.Matrix;
            if (handler.CanPause && ControlHit(target, toTarget * pose, ray) is { } d && d < nearest)
            {
                (hit, onControl, nearest) = (handler, true, d);
            }
            else if (handler.OffersAgain && OutlineHit(target, pose, ray) is { } e && e < nearest)
            {
                (hit, onControl, nearest) = (handler, false, e);
            }
        }
        if (hit == null) return false;
        return onControl ? hit.TogglePause() : hit.WatchAgain();
    }

    // The distance along the ray to the target's control (a shown surface that takes hits), if the ray meets it.
    private static float? ControlHit(ImageTarget target, Matrix4x4 toCamera, Vector3 ray)
    {
        if (!Matrix4x4.Invert(toCamera, out var fromCamera)) return null;
        var origin = Vector3.Transform(Vector3.Zero, fromCamera);
        var direction = Vector3.TransformNormal(ray, fromCamera);
        foreach (var box in target.Owner.GetComponentsInChildren<BoxCollider>())
            if (box.GetComponent<MeshRenderer>() is { IsVisible: true } && box.Raycast(origin, direction, out float d)) return d;
        return null;
    }

    // The distance along the ray to the portrait's picture, if the ray meets it within its outline.
    private static float? OutlineHit(ImageTarget target, Matrix4x4 pose, Vector3 ray)
    {
        if (!Matrix4x4.Invert(pose, out var fromCamera)) return null;
        var origin = Vector3.Transform(Vector3.Zero, fromCamera);
        var direction = Vector3.TransformNormal(ray, fromCamera);
        if (MathF.Abs(direction.Z) < 1e-6f) return null;
        float t = -origin.Z / direction.Z;
        if (t <= 0) return null;
        var p = origin + direction * t;
        return MathF.Abs(p.X) <= target.Size.X / 2 && MathF.Abs(p.Y) <= target.Size.Y / 2 ? t : null;
    }
}
