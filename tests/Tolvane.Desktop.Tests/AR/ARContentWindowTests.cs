using System.Globalization;
using System.Numerics;
using Tolvane.Desktop.AR;
using Tolvane.Desktop.Tests.Support;
using Tolvane.Engine.AR;
using Tolvane.Engine.Core;

namespace Tolvane.Desktop.Tests.AR;

/// <summary>
/// The real player on the Public build's portrait scene, with a tracker script that holds one portrait at a known
/// pose: after the activation delay its video, decoded by libvlc, is drawn where the camera sees the target.
/// </summary>
public class ARContentWindowTests
{
    private const float FieldOfView = 60f;          // the scene's AR camera
    private static readonly Vector2 Surface = new(0.6f, 0.8f);   // the portraits' video surface, metres

    public static TheoryData<string, float[], float[]> Poses => new()
    {
        { "straight ahead", new[] { 0f, 0f, 1.2f }, new[] { 0f, 0f, 0f } },
        { "right, low, turned", new[] { 0.25f, -0.1f, 1.6f }, new[] { 0f, 30f, 10f } },
    };

    [WindowTheory]
    [MemberData(nameof(Poses))]
    public void A_tracked_portrait_shows_its_video_frame_at_the_target_pose(string name, float[] position, float[] rotation)
    {
        var data = PlayerProcess.NewDataDir();
        var script = Path.Combine(data, "tracker.json");
        string V(float[] v) => string.Join(", ", v.Select(x => x.ToString(CultureInfo.InvariantCulture)));
        File.WriteAllText(script, $$"""
            { "scene": "Main", "steps": [ { "at": 0, "target": "Torvel", "status": "Tracked",
              "position": [{{V(position)}}], "rotation": [{{V(rotation)}}] } ] }
            """);
        var shot = Path.Combine(data, "shots", "ar.png");
        using var run = PlayerProcess.Run(new[] { "--build", "public", "--data-dir", data, "--content", PlayerProcess.ContentDir,
                                                  "--quit-after", "2.5", "--screenshot", shot },
            dataDir: data, environment: new Dictionary<string, string>
            {
                [ScriptedTrackerModule.Variable] = script,
                [Tolvane.Desktop.Video.VlcVideoBackend.AudioVariable] = "none",
            });
        Assert.True(run.ExitCode == 0, run.ToString());
        var log = run.LogText;
        Assert.Contains("Trackable Torvel found", log);
        Assert.Contains("AR content of target 'Torvel' shown", log);
        Assert.DoesNotContain("[error]", log);
        Assert.Contains("sound goes to libvlc's dummy output", log);

        var png = PngImage.Load(shot);
        var pose = Matrix4x4.CreateFromQuaternion(Transform.EulerToQuaternion(new Vector3(rotation[0], rotation[1], rotation[2])))
                   * Matrix4x4.CreateTranslation(position[0], position[1], position[2]);
        // A point of the surface (in its own unit square) where the camera sees it, in screenshot pixels.
        (int X, int Y) Seen(float u, float v)
        {
            var p = Vector3.Transform(new Vector3(u * Surface.X, v * Surface.Y, 0), pose);
            var pixel = new PinholeProjection(png.Width, png.Height, FieldOfView).Project(p);
            return ((int)MathF.Round(pixel.X), (int)MathF.Round(pixel.Y));
        }

        // Inside the surface, away from the name and the marks drawn on the video: Torvel's red background.
        foreach (var (u, v) in new[] { (0f, 0.3f), (-0.35f, 0.1f), (0.35f, -0.1f), (-0.3f, -0.3f) })
        {
            var (x, y) = Seen(u, v);
            var (r, g, b, _) = png[x, y];
            Assert.True(r > 120 && r > g + 40 && r > b + 40, $"{name}: video colour expected at ({x},{y}) for ({u},{v}), got {r},{g},{b}");
        }
        // Just beside the surface, left and right of it: nothing (no camera image here).
        foreach (var (u, v) in new[] { (-0.6f, 0f), (0.62f, 0.2f) })
        {
            var (x, y) = Seen(u, v);
            var (r, g, b, _) = png[x, y];
            Assert.True(r + g + b < 60, $"{name}: background expected at ({x},{y}) for ({u},{v}), got {r},{g},{b}");
        }
    }
}
