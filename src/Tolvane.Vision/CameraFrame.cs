using OpenCvSharp;

namespace Tolvane.Vision;

/// <summary>One camera image handed to the tracker. The worker owns and disposes it.</summary>
/// <param name="Image">Grey, BGR or RGBA pixels.</param>
/// <param name="BottomUp">The rows are stored bottom first (a render texture read back).</param>
/// <param name="Time">When the image was taken, in seconds of a steady clock.</param>
/// <param name="VerticalFov">The camera's vertical field of view in degrees.</param>
public sealed record CameraFrame(Mat Image, bool BottomUp, double Time, double VerticalFov) : IDisposable
{
    public void Dispose() => Image.Dispose();
}
