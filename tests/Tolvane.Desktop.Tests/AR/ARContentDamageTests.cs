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

    // The picture's texels that changed (null: not known), whether two pictures came in one frame, and the most of the
    // screen's width and height the damage may take (0: nothing drawn again).
    public static TheoryData<string, (int, int, int, int)?, bool, int> PictureChanges => new()
    {
        { "a still picture draws nothing", (0, 0, 0, 0), false, 0 },
        { "a small mark draws only where it lands", (8, 8, 4, 4), false, 60 },
        { "a picture that does not say draws the surface", null, false, Width },
        { "two pictures in one frame draw the surface", (8, 8, 4, 4), true, Width },
    };

    [Theory, MemberData(nameof(PictureChanges))]
    public void A_new_picture_damages_only_the_part_of_the_surface_it_changed(string what, (int, int, int, int)? changed, bool twice, int widest)
    {
        using var s = new Scene();
        var surface = s.T.Create("Surface", s.Target.Owner);
        surface.Transform.LocalScale = new Vector3(0.6f, 0.8f, 1);
        var picture = new Texture(64, 64);
        surface.AddComponent<MeshRenderer>().Material.Texture = picture;
        s.Describe();
        Assert.True(s.Describe().IsEmpty);

        if (twice) picture.Exchange(new byte[64 * 64 * 4], 64, 64, changed);
        picture.Exchange(new byte[64 * 64 * 4], 64, 64, changed);
        var damage = s.Describe();
        if (widest == 0) { Assert.True(damage.IsEmpty, $"{what}: {Show(damage)}"); return; }
        Assert.False(damage.IsFull, $"{what}: {Show(damage)}");
        var part = Assert.Single(damage.Parts);
        Assert.True(part.W <= widest && part.H <= widest, $"{what}: {Show(damage)}");
        if (widest < Width)
        {
            // Texels 8 to 12 of 64, across and down: in the surface's top left (the surface is centred on screen).
            Assert.True(part.X < Width / 2 && part.Y < Height / 2, $"{what}: {Show(damage)}");
            Assert.True(part.X + part.W > Width / 2 - 200 && part.Y + part.H > Height / 2 - 270, $"{what}: {Show(damage)}");
        }
        else Assert.True(part.W > 300 && part.H > 400, $"{what}: the whole surface is drawn again: {Show(damage)}");
    }
}
