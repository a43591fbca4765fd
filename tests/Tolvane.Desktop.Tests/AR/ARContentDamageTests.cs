using System.Numerics;
using Tolvane.Desktop.AR;
using Tolvane.Desktop.Drawing;
using Tolvane.Engine.AR;
using Tolvane.Engine.Media;
using Tolvane.TestSupport;

namespace Tolvane.Desktop.Tests.AR;

/// <summary>
/// Where the AR content tells a frame to be drawn again, headless: a story's progress line grows a pixel at a time
/// and damages only the span it grew by, and particles coming and going leave the other items' damage alone.
/// </summary>
public class ARContentDamageTests
{
    private const int Width = 1280, Height = 960;

    private sealed class Scene : IDisposable
    {
        public readonly TestRuntime T = new();
        public readonly ImageTarget Target;
        public readonly ARContentLayer Layer = new(null);
        private readonly DrawContext context;
        private readonly FontLibrary fonts = new(null);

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

        public FrameDamage Describe()
        {
            var damage = new FrameDamage(Width, Height);
            Layer.Describe(context, damage);
            return damage;
        }

        public void Dispose() => T.Dispose();
    }

    private static string Show(FrameDamage d) => d.IsFull ? $"full: {d.FullBecause}" : string.Join(" ", d.Parts);

    // progress before, progress after, the widest part allowed (0: nothing drawn again)
    public static TheoryData<string, float, float, int> ProgressSteps => new()
    {
        { "a fraction of a pixel changes nothing", 0.5f, 0.50001f, 0 },
        { "a pixel's growth draws a sliver", 0.5f, 0.505f, 30 },
        { "a story started again draws the played part it loses", 0.9f, 0f, Width },
    };

    [Theory, MemberData(nameof(ProgressSteps))]
    public void The_progress_line_damages_only_the_span_its_played_part_changed_by(string what, float from, float to, int widest)
    {
        using var s = new Scene();
        s.Target.ContentProgress = from;
        s.Describe();
        Assert.True(s.Describe().IsEmpty, $"{what}: an unchanged line is drawn again");

        s.Target.ContentProgress = to;
        var damage = s.Describe();
        if (widest == 0) { Assert.True(damage.IsEmpty, $"{what}: {Show(damage)}"); return; }
        Assert.False(damage.IsFull, $"{what}: {Show(damage)}");
        var part = Assert.Single(damage.Parts);
        Assert.True(part.W <= widest && part.H < 40, $"{what}: {Show(damage)}");
        // The line runs along the bottom of the picture, below the screen's middle.
        Assert.True(part.Y > Height / 2, $"{what}: {Show(damage)}");
        if (from > to) Assert.True(part.W > 100, $"{what}: the lost played part is left on screen: {Show(damage)}");
    }

    [Fact]
    public void Particles_coming_and_going_do_not_damage_the_surface_and_the_line()
    {
        using var s = new Scene();
        s.T.Create("Surface", s.Target.Owner).AddComponent<MeshRenderer>();
        var ps = s.T.Create("Sparks", s.Target.Owner).AddComponent<ParticleSystem>();
        s.Target.ContentProgress = 0.25f;
        s.Describe();
        Assert.True(s.Describe().IsEmpty);

        ps.Emit(12);
        var damage = s.Describe();
        Assert.False(damage.IsFull, Show(damage));
        // Only the particles' own few pixels where they start, the picture's middle: far less than the surface (0.6 x
        // 0.8 at 1.2 m covers a third of the screen), and nothing of the line along the picture's bottom.
        Assert.True(damage.Share < 0.05, Show(damage));
        Assert.All(damage.Parts, p => Assert.True(p.Y + p.H < Height * 0.7, Show(damage)));
    }
}
