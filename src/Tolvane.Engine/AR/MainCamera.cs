using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.AR;

/// <summary>
/// The scene's main camera: the active object tagged "MainCamera" that carries a camera. It looks along its local
/// +z with +y up and +x to the right, with the camera's vertical field of view over the screen's height.
/// </summary>
public static class MainCamera
{
    public const string Tag = "MainCamera";

    /// <summary>The main camera of a runtime's loaded scenes; none without a runtime.</summary>
    public static ARCamera? Find(Runtime? runtime)
    {
        foreach (var obj in runtime?.FindObjectsWithTag(Tag) ?? new List<SceneObject>())
            if (obj.GetComponent<ARCamera>() is { } cam && cam.IsActiveAndEnabled) return cam;
        return null;
    }

    /// <summary>A world point on screen: x and y in pixels from the lower-left corner, z its depth in front of the camera.</summary>
    public static Vector3 WorldToScreen(ARCamera camera, Vector3 world, Screen screen)
    {
        var rotation = camera.Transform.Rotation;
        var d = world - camera.Transform.Position;
        float depth = Vector3.Dot(d, Vector3.Transform(Vector3.UnitZ, rotation));
        float right = Vector3.Dot(d, Vector3.Transform(Vector3.UnitX, rotation));
        float up = Vector3.Dot(d, Vector3.Transform(Vector3.UnitY, rotation));
        if (MathF.Abs(depth) < 1e-6f) depth = depth < 0 ? -1e-6f : 1e-6f;
        // Screen y counts up from the lower edge; the projection's pixels count down from the top.
        var pixel = new PinholeProjection(screen.Width, screen.Height, camera.FieldOfView).Project(new Vector3(right, up, depth));
        return new Vector3(pixel.X, screen.Height - pixel.Y, depth);
    }
}
