/*
 * Steps a material blend one frame at a time and reads the result back from the renderer on the
 * same object. The command blends from the material at CurrentMaterialNo to the next, adds
 * lerpSpeed to Fraction per frame, and moves to the next pair once the fraction reaches 1,
 * wrapping from the last material to the first. Setup gives the materials evenly spaced values, so
 * the expected glow follows from pair and fraction alone. It also runs one frame before the
 * trigger, so the command has already started.
 */
using Tolvane.App.Commands;
using Tolvane.App.Tests.Core;
using Tolvane.Engine.Core;
using Tolvane.Engine.Media;
using Tolvane.TestSupport;

namespace Tolvane.App.Tests.Commands;

public class LerpMaterialsCmdTests
{
    /// <summary>Materials whose "Glow" is 0, 10, 20, ... and whose red channel is a tenth of that.</summary>
    private static (TestRuntime, LerpMaterialsCmd, MeshRenderer?) Setup(int count, float speed, bool withRenderer = true)
    {
        var t = AppTest.NewRuntime();
        var host = t.Create("Host");
        var renderer = withRenderer ? host.AddComponent<MeshRenderer>() : null;
        var cmd = host.AddComponent<LerpMaterialsCmd>();
        for (int i = 0; i < count; i++)
        {
            var m = new Material { Name = $"M{i}", Color = new Color(i / 10f, 0, 0, 1) };
            m.SetFloat("Glow", 10 * i);
            cmd.materials.Add(m);
        }
        cmd.lerpSpeed = speed;
        t.Tick();
        return (t, cmd, renderer);
    }

    private static float Glow(MeshRenderer r) => r.Material.GetFloat("Glow");

    /// <summary>
    /// With three materials and 0.5 per frame, two frames make a pair: 5, 10, then 15, 20, then
    /// back from 20 to 0 through 10. A speed of 5 is stored as 1, which completes one pair per
    /// frame.
    /// </summary>
    [Theory]
    [InlineData(3, 0.5f, 0.5f, new float[] { 5, 10, 15, 20, 10, 0, 5 })]
    [InlineData(3, 5f, 1f, new float[] { 10, 20, 0, 10, 20 })]
    [InlineData(2, 0.25f, 0.25f, new float[] { 2.5f, 5, 7.5f, 10, 7.5f, 5, 2.5f, 0, 2.5f })]
    public void The_blend_runs_through_the_pairs_a_fraction_per_frame_and_round_again(int count, float speed, float stored, float[] glowPerFrame)
    {
        var (t, cmd, renderer) = Setup(count, speed);
        using var _ = t;
        cmd.Trigger();
        Assert.Equal(stored, cmd.lerpSpeed);

        var seen = new List<float>();
        foreach (var __ in glowPerFrame)
        {
            t.Tick();
            seen.Add(Glow(renderer!));
        }

        Assert.Equal(glowPerFrame, seen);
        // Material i has red i/10 and glow 10 × i, so a colour blended by the same fraction has
        // red equal to glow/100.
        Assert.Equal(glowPerFrame[^1] / 100f, renderer!.Material.Color.R, 5);
    }

    [Fact]
    public void A_trigger_while_blending_restarts_at_the_first_pair_and_keeps_the_fraction_reached()
    {
        var (t, cmd, renderer) = Setup(3, 0.5f);
        using var _ = t;
        cmd.Trigger();
        t.Tick();
        t.Tick();
        t.Tick();                                   // B to C, halfway
        Assert.Equal((1, 0.5f), (cmd.CurrentMaterialNo, cmd.Fraction));

        // Only the pair goes back to the first; the kept 0.5 plus one step of 0.5 reaches 1 in the
        // next frame, giving the glow of material B, 10.
        cmd.Trigger();
        Assert.Equal((0, 0.5f), (cmd.CurrentMaterialNo, cmd.Fraction));
        t.Tick();                                   // completes A to B at once
        Assert.Equal(10, Glow(renderer!));
        Assert.Equal((1, 0f), (cmd.CurrentMaterialNo, cmd.Fraction));
    }

    [Fact]
    public void Fewer_than_two_materials_stops_the_blend_where_it_is_and_switching_off_pauses_it()
    {
        var (t, cmd, renderer) = Setup(3, 0.25f);
        using var _ = t;
        cmd.Trigger();
        t.Tick();
        cmd.Enabled = false;
        t.Tick();
        t.Tick();
        // One step of 0.25 towards 10 gives 2.5, and the two frames while disabled add nothing.
        Assert.Equal(2.5f, Glow(renderer!));
        cmd.Enabled = true;
        t.Tick();
        Assert.Equal(5f, Glow(renderer!));

        // One material is left, so there is no pair to blend; the trigger neither fails nor resets
        // the shown value.
        cmd.materials.RemoveRange(1, 2);
        cmd.Trigger();
        t.Tick();
        Assert.False(cmd.Blending);
        Assert.Equal(5f, Glow(renderer!));
    }

    [Fact]
    public void The_blend_changes_the_renderers_own_copy_and_never_the_listed_materials()
    {
        var (t, cmd, renderer) = Setup(2, 0.5f);
        using var _ = t;
        var shared = cmd.materials[0]!;
        renderer!.Material = shared;                 // the renderer starts out showing a listed material
        var other = t.Create("Other").AddComponent<MeshRenderer>();
        other.Material = shared;
        cmd.Trigger();
        t.Tick();
        Assert.Equal(5f, Glow(renderer));
        // The renderer must hold a separate material after blending, because writing to the shared
        // one would also change the other renderer and the blend's own end points.
        Assert.NotSame(shared, renderer.Material);
        Assert.Equal((0f, 10f), (cmd.materials[0]!.GetFloat("Glow"), cmd.materials[1]!.GetFloat("Glow")));
        Assert.Same(shared, other.Material);
    }

    [Fact]
    public void Without_a_renderer_every_blend_step_reports_an_error_and_the_cycle_never_moves_on()
    {
        var (t, cmd, _) = Setup(3, 0.5f, withRenderer: false);
        using var _t = t;
        cmd.Trigger();
        for (int i = 0; i < 4; i++) t.Tick();
        Assert.Equal(4, t.Logs.Count("LerpMaterialsCmd on Host: there is no renderer on this object to blend"));
        // The fraction is raised before the missing renderer stops the step, so four steps of 0.5
        // add up to 2, while the move to the next pair is not reached.
        Assert.Equal((0, 2f), (cmd.CurrentMaterialNo, cmd.Fraction));
    }
}
