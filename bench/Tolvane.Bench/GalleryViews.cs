using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;
using Raylib_cs;
using Tolvane.Desktop.Gallery;
using Tolvane.Vision;

namespace Tolvane.Bench;

/// <summary>One rendered gallery view of a picture: where the visitor stood and the camera image (grey, working size).</summary>
public sealed record GalleryView(string Name, float Distance, float Angle, Mat Frame) : IDisposable
{
    /// <summary>Metres the visitor stood to the side of the line through the picture's centre.</summary>
    public float Sideways { get; init; }

    /// <summary>A file name that tells the view from every other one of the same picture.</summary>
    public string FileName => FormattableString.Invariant($"{Name}_{Distance:0.00}m_{Angle:0}deg_{Sideways:+0.00;-0.00;+0.00}m.png");

    public void Dispose() => Frame.Dispose();
}

/// <summary>
/// Renders views of the gallery with the player's own renderer, as its camera would see them (640×480, 60°).
/// Needs an X display; without one it starts a private Xvfb for the time of the rendering. With
/// <c>TOLVANE_GALLERY_VIEWS=DIR</c> every view is also written to DIR as a PNG (see <see cref="GalleryView.FileName"/>),
/// to look at a view the tracker misses as it was given to it.
/// </summary>
public static class GalleryViews
{
    public const int Width = 640, Height = 480;
    public const float Fov = 60;

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnvironment(string name, string value, int overwrite);

    /// <summary>Views of each named picture from straight ahead or turned by <c>Angle</c> degrees about it, at each distance.</summary>
    public static List<GalleryView>? Render(string content, IEnumerable<(string Name, float Distance, float Angle, float Sideways)> stands)
    {
        Tolvane.TestSupport.PrivateDisplay? xvfb = null;
        try
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                xvfb = Tolvane.TestSupport.PrivateDisplay.TryStart("gallery reach");
                if (xvfb == null) return null;
                // The window library reads the display from the process's own environment.
                SetNativeEnvironment("DISPLAY", xvfb.Name, 1);
                Environment.SetEnvironmentVariable("DISPLAY", xvfb.Name);
            }
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(Width, Height, "tracker bench");
            var list = new List<GalleryView>();
            var view = GalleryRenderer.CreateView(Width, Height);
            string? dump = Environment.GetEnvironmentVariable("TOLVANE_GALLERY_VIEWS") is { Length: > 0 } d ? d : null;
            if (dump != null) Directory.CreateDirectory(dump);
            using (var renderer = new GalleryRenderer(content))
            {
                var walker = new GalleryWalker();
                foreach (var (name, distance, angle, sideways) in stands)
                {
                    var picture = GalleryLayout.Pictures.First(p => p.Name == name);
                    // Stand on a line through the picture's centre turned by the angle, look at the centre.
                    float a = angle * MathF.PI / 180;
                    var right = Vector3.Cross(Vector3.UnitY, picture.Facing);
                    var dir = picture.Facing * MathF.Cos(a) + right * MathF.Sin(a);
                    var eye = picture.Centre + dir * distance + right * sideways;
                    eye.Y = GalleryLayout.EyeHeight;
                    var look = Vector3.Normalize(picture.Centre - eye);
                    walker.Position = eye;
                    walker.Yaw = MathF.Atan2(-look.X, -look.Z) * 180 / MathF.PI;
                    walker.Pitch = MathF.Asin(look.Y) * 180 / MathF.PI;
                    Raylib.BeginDrawing();
                    renderer.Render(view, walker, Fov);
                    Raylib.EndDrawing();
                    var seen = new GalleryView(name, distance, angle, ReadBack(view)) { Sideways = sideways };
                    if (dump != null) Cv2.ImWrite(Path.Combine(dump, seen.FileName), seen.Frame);
                    list.Add(seen);
                }
            }
            Raylib.UnloadRenderTexture(view);
            Raylib.CloseWindow();
            return list;
        }
        catch (Exception ex) when (ex is DllNotFoundException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine($"gallery views cannot be rendered: {ex.Message}");
            return null;
        }
        finally
        {
            xvfb?.Dispose();
        }
    }

    private static unsafe Mat ReadBack(RenderTexture2D view)
    {
        var image = Raylib.LoadImageFromTexture(view.Texture);
        try
        {
            using var wrapped = Mat.FromPixelData(image.Height, image.Width, MatType.CV_8UC4, (IntPtr)image.Data);
            return PortraitTracker.ToWorkFrame(wrapped, true, Width);
        }
        finally { Raylib.UnloadImage(image); }
    }
}
