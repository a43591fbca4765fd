using System.Numerics;
using Tolvane.Desktop.AR;
using Tolvane.Desktop.Drawing;
using Tolvane.Engine.AR;
using Tolvane.Engine.Media;
using Tolvane.TestSupport;

namespace Tolvane.Desktop.Tests.AR;

/// <summary>
/// When the AR content has a frame drawn again, headless: a story's progress line when it grows by a pixel on screen,
/// a video surface when its picture changed (not for a new picture equal to the last), particles as they move.
/// </summary>
public class ARContentChangeTests
{
    private const int Width = 1280, Height = 960;

    private sealed class Scene : IDisposable
    {
        public readonly TestRuntime T = new();
        public readonly ImageTarget Target;
        public readonly ARContentLayer Layer = new(null);
        private readonly DrawContext context;
        private readonly FontLibrary fonts = new(null);
        private readonly FrameContent content = new();

        public Scene()
        {
            T.Runtime.Screen.Width = Width;
            T.Runtime.Screen.Height = Height;
            var script = ScriptedTracker.Install(T.Runtime);
            T.Create("ARCamera").AddComponent<ARCamera>();
            Target = T.Create("Torvel").AddComponent<ImageTarget>();
            Target.TargetName = "Torvel";
            Target.Size = new Vector2(0.6f, 0.8f);
            script.Set("Torvel", TargetStatus.Tracked, new TargetPose(new Vector3(0, 0, 1.2f), Quaternion.Identity));
            T.Tick();
            context = new DrawContext(T.Runtime, fonts);
        }

        /// <summary>Describes a frame; whether it would be drawn (it is then taken as drawn).</summary>
        public bool Changed()
        {
            content.Begin();
            Layer.Describe(context, content);
            bool differs = content.DiffersFromDrawn();
            content.MarkDrawn();
            return differs;
        }

        public void Dispose() => T.Dispose();
    }

    // progress before, progress after, whether the frame is drawn again
    public static TheoryData<string, float, float, bool> ProgressSteps => new()
    {
        { "a fraction of a pixel", 0.5f, 0.50001f, false },
        { "a pixel's growth", 0.5f, 0.505f, true },
        { "a story started again", 0.9f, 0f, true },
    };

    [Theory, MemberData(nameof(ProgressSteps))]
    public void The_progress_line_redraws_the_frame_only_when_it_grows_by_a_pixel(string what, float from, float to, bool drawn)
    {
        using var s = new Scene();
        s.Target.ContentProgress = from;
        s.Changed();
        Assert.False(s.Changed(), $"{what}: an unchanged line is drawn again");
        s.Target.ContentProgress = to;
        Assert.True(s.Changed() == drawn, what);
    }

    // The picture's texels that changed (null: not known), whether two pictures came in one frame, and whether the
    // frame is drawn again.
    public static TheoryData<string, (int, int, int, int)?, bool, bool> PictureChanges => new()
    {
        { "a picture equal to the last", (0, 0, 0, 0), false, false },
        { "a small mark moved", (8, 8, 4, 4), false, true },
        { "a picture that does not say", null, false, true },
        { "two pictures, the second still", (0, 0, 0, 0), true, true },
    };

    [Theory, MemberData(nameof(PictureChanges))]
    public void A_new_video_picture_redraws_the_frame_when_it_differs_from_the_one_shown(string what, (int, int, int, int)? changed, bool twice, bool drawn)
    {
        using var s = new Scene();
        var surface = s.T.Create("Surface", s.Target.Owner);
        surface.Transform.LocalScale = new Vector3(0.6f, 0.8f, 1);
        var picture = new Texture(64, 64);
        surface.AddComponent<MeshRenderer>().Material.Texture = picture;
        s.Changed();
        Assert.False(s.Changed());

        if (twice) picture.Exchange(new byte[64 * 64 * 4], 64, 64, (1, 1, 2, 2));
        picture.Exchange(new byte[64 * 64 * 4], 64, 64, changed);
        Assert.True(s.Changed() == drawn, what);
        // A run of still pictures after it changes nothing more.
        picture.Exchange(new byte[64 * 64 * 4], 64, 64, (0, 0, 0, 0));
        Assert.False(s.Changed(), $"{what}: a still picture after it");
    }

    [Fact]
    public void Particles_redraw_the_frame_while_they_move()
    {
        using var s = new Scene();
        var ps = s.T.Create("Sparks", s.Target.Owner).AddComponent<ParticleSystem>();
        s.Changed();
        Assert.False(s.Changed());
        ps.Emit(12);
        Assert.True(s.Changed());
        // They move in the steps of the decorative motion, 25 a second: a frame between two steps shows nothing new.
        var pace = MotionPace.Of(s.T.Runtime);
        int steps = 0, drawn = 0;
        for (int i = 0; i < 60; i++)
        {
            s.T.Tick(1.0 / 60);
            bool changed = s.Changed();
            if (pace.StepsNow) { steps++; Assert.True(changed, $"frame {i}: the particles stepped and the frame is not drawn"); }
            else Assert.False(changed, $"frame {i}: no step, yet the frame is drawn");
            if (changed) drawn++;
        }
        Assert.InRange(steps, 24, 26);
    }
}
