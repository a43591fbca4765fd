/*
 * Checks that animation clips move scene objects by exact amounts, both through ClipPlayer, which
 * plays clips by name with a wrap mode, and through StateAnimator, which plays named states. Slide
 * builds the clip they share, and Setup builds a box with a child "Lid" and a player. Each test
 * calls Play or lets a default state start, advances the TestRuntime clock in quarter-second
 * steps, then reads the box's transform and the clip state. At normal speed x = 5 means half a
 * second into the one-second clip.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Media;
using Tolvane.Engine.Tweens;
using Tolvane.TestSupport;

namespace Tolvane.Engine.Tests.Media;

public class AnimationTests
{
    private const double Dt = 0.25; // exact in binary, so clip times compare exactly

    /// <summary>A one-second clip moving the object's x from 0 to 10 and its child "Lid"'s rotation y from 0 to 90.</summary>
    public static AnimationClip Slide(string name = "Slide") => new()
    {
        Name = name,
        Length = 1f,
        Curves =
        {
            new ClipCurve { Property = "position.x", Curve = EaseCurve.Straight(0, 0, 1, 10) },
            new ClipCurve { Path = "Lid", Property = "rotation.y", Curve = EaseCurve.Straight(0, 0, 1, 90) },
        },
    };

    /// <summary>
    /// The child must be called "Lid", because the second curve of Slide finds it by that path. The
    /// caller owns the returned runtime and disposes it. With no clips passed, the player gets a
    /// single Slide.
    /// </summary>
    private static (TestRuntime, ClipPlayer, SceneObject) Setup(params AnimationClip[] clips)
    {
        var t = new TestRuntime();
        var box = t.Create("Box");
        t.Create("Lid", box);
        var player = box.AddComponent<ClipPlayer>();
        player.Clips.AddRange(clips.Length > 0 ? clips : new[] { Slide() });
        t.Tick(Dt);
        return (t, player, box);
    }

    /// <summary>
    /// The expected time is the raw running time, not folded into the clip: Loop at speed -1 from
    /// 0.5 reaches 0.5 - 0.75 = -0.25, which shows the pose at 0.75, x = 7.5. PingPong at 1.25 is a
    /// quarter of the way back, also 7.5. Hold keeps playing and counting beyond either end while
    /// the pose stays there. Once stops at the end, and its time returns to 0 while x stays where
    /// the clip finished.
    /// </summary>
    public static TheoryData<ClipWrap, float, float, double, float, bool, float> WrapCases => new()
    {
        // wrap, speed, start time, seconds run, expected x, still playing, expected time
        { ClipWrap.Once, 1, 0, 0.5, 5, true, 0.5f },
        { ClipWrap.Once, 1, 0, 1.0, 10, false, 0 },
        { ClipWrap.Once, -1, 1, 0.25, 7.5f, true, 0.75f },
        { ClipWrap.Once, -1, 1, 1.0, 0, false, 0 },
        { ClipWrap.Loop, 1, 0, 1.25, 2.5f, true, 1.25f },
        { ClipWrap.Loop, -1, 0.5f, 0.75, 7.5f, true, -0.25f },
        { ClipWrap.PingPong, 1, 0, 1.25, 7.5f, true, 1.25f },
        { ClipWrap.PingPong, 1, 0, 2.5, 5, true, 2.5f },
        { ClipWrap.Hold, 1, 0, 1.5, 10, true, 1.5f },
        { ClipWrap.Hold, -1, 0.5f, 1.0, 0, true, -0.5f },
        { ClipWrap.Hold, 0, 0.5f, 1.0, 5, true, 0.5f },
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void A_clip_runs_at_its_speed_and_wraps_at_its_ends_on_the_exact_clock(
        ClipWrap wrap, float speed, float start, double seconds, float x, bool playing, float time)
    {
        var (t, player, box) = Setup();
        using var _ = t;
        player.Wrap = wrap;
        var state = player.GetState("Slide")!;
        state.Speed = speed;
        state.Time = start;
        player.Play("Slide");

        t.Run(seconds, Dt);

        Assert.Equal((x, playing, time), (box.Transform.LocalPosition.X, state.IsPlaying, state.Time));
        // The lid turns 90 degrees while the box moves 10 units, so its angle must be nine times x
        // at any moment.
        Assert.Equal(x * 9, box.Transform.Find("Lid")!.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void A_clip_first_moves_in_the_frame_after_it_is_played_and_holds_still_while_its_player_is_off()
    {
        var (t, player, box) = Setup();
        using var _ = t;
        player.Play("Slide");
        Assert.Equal(0, player.GetState("Slide")!.Time);
        t.Tick(Dt);
        Assert.Equal(0.25f, player.GetState("Slide")!.Time);
        Assert.Equal(0.25f, player.GetState("Slide")!.NormalizedTime);

        player.Enabled = false;
        // Half a second passes with the player off, yet x stays at 2.5 and the next tick takes it
        // only to 5: the missed time is not caught up.
        t.Run(0.5, Dt);
        Assert.Equal(2.5f, box.Transform.LocalPosition.X);
        player.Enabled = true;
        t.Tick(Dt);
        Assert.Equal(5f, box.Transform.LocalPosition.X);
    }

    [Fact]
    public void Playing_one_clip_stops_the_other_and_stop_and_rewind_put_the_time_back_to_zero()
    {
        var (t, player, box) = Setup(Slide("A"), Slide("B"));
        using var _ = t;
        player.Wrap = ClipWrap.Hold;
        player.Play("A");
        t.Run(0.5, Dt);
        player.Play("B");
        Assert.Equal((false, 0f, true), (player.IsPlaying("A"), player.GetState("A")!.Time, player.IsPlaying("B")));

        t.Run(0.5, Dt);
        // Rewind zeroes the time without stopping the clip, so one tick later x is 2.5; without it
        // the clip would be at 0.75 and x at 7.5.
        player.Rewind("B");
        Assert.True(player.IsPlaying("B"));
        Assert.Equal(0f, player.GetState("B")!.Time);
        t.Tick(Dt);
        Assert.Equal(2.5f, box.Transform.LocalPosition.X);

        player.Stop("B");
        Assert.Equal((false, 0f), (player.IsPlaying("B"), player.GetState("B")!.Time));
        // Stop resets the time but leaves the object where the clip last put it.
        Assert.Equal(2.5f, box.Transform.LocalPosition.X);
        Assert.False(player.Play("C"));
        Assert.Null(player.GetState("C"));
    }

    [Fact]
    public void A_curve_for_a_missing_object_or_an_unknown_property_is_reported_once_and_the_rest_still_moves()
    {
        var clip = Slide();
        clip.Curves.Add(new ClipCurve { Path = "Nowhere", Property = "position.x" });
        clip.Curves.Add(new ClipCurve { Property = "colour.r" });
        var (t, player, box) = Setup(clip);
        using var _ = t;
        player.Play("Slide");
        // Two ticks run, so a message logged per frame would appear twice and fail Assert.Single.
        t.Run(0.5, Dt);
        Assert.Equal(5f, box.Transform.LocalPosition.X);
        Assert.Single(t.Logs.Messages, m => m.Contains("no object 'Nowhere'"));
        Assert.Single(t.Logs.Messages, m => m.Contains("'colour.r' is not an animatable property"));
    }

    [Fact]
    public void An_animator_plays_a_named_state_from_its_start_looping_or_holding_its_end()
    {
        using var t = new TestRuntime();
        var box = t.Create("Box");
        t.Create("Lid", box);
        var animator = box.AddComponent<StateAnimator>();
        animator.States.Add(new AnimatorState { Name = "Open", Clip = Slide() });
        animator.States.Add(new AnimatorState { Name = "Spin", Clip = Slide(), Loop = true, Speed = 2 });
        animator.DefaultState = "Open";
        t.Tick(Dt);
        Assert.Equal("Open", animator.CurrentStateName);

        t.Run(1.5, Dt);
        Assert.Equal(new Vector3(10, 0, 0), box.Transform.LocalPosition);

        Assert.True(animator.Play("Spin"));
        Assert.Equal(0f, animator.StateTime);
        t.Run(0.75, Dt);                          // 1.5 s of state time: halfway through its second round
        Assert.Equal(5f, box.Transform.LocalPosition.X);

        // An unknown name returns false and leaves the running state in place.
        Assert.False(animator.Play("Fly"));
        Assert.Equal("Spin", animator.CurrentStateName);
        Assert.True(t.Logs.Contains("no state named 'Fly'"));
    }
}
