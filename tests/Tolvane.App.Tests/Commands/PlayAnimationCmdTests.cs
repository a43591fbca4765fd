/*
 * Runs the clip-playing command inside a real runtime and reads the outcome off the scene: box
 * position, clip time, speed, wrap, sounds played and the last command carried out. Setup builds
 * and starts a one-clip rig, Script turns a short text into triggers and frames, and the Modes
 * table feeds such texts to the main theory. The animator test and the missing-component test
 * build their own host, since they need a scene without that rig. The command reads its references
 * when it starts, so whatever a test wants it to find must be in place before the first tick.
 */
using Tolvane.App.Commands;
using Tolvane.App.Tests.Core;
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Media;
using Tolvane.Engine.Tweens;
using Tolvane.TestSupport;

namespace Tolvane.App.Tests.Commands;

public class PlayAnimationCmdTests
{
    private const double Dt = 0.25; // exact in binary, so clip times compare exactly

    /// <summary>
    /// Holds the started scene together for one test. The record does not dispose anything itself,
    /// so each test takes T into a using variable.
    /// </summary>
    private sealed record Rig(TestRuntime T, SceneObject Box, ClipPlayer Player, SoundSource Sound, PlayAnimationCmd Cmd)
    {
        /// <summary>
        /// Asks the player on each read, so an assertion made after Script sees the state left by
        /// the frames just run. The lookup relies on the "Slide" clip that Setup adds.
        /// </summary>
        public ClipState State => Player.GetState("Slide")!;
        public float X => Box.Transform.LocalPosition.X;

        /// <summary>Runs a script like "Play 0.5, Pause 0.25": each step sets the command, triggers it and runs that many seconds.</summary>
        public void Script(string script)
        {
            foreach (var step in script.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = step.Split(' ');
                // The step's first word must match an enum member exactly, case included; a
                // misspelt name throws here instead of running a wrong command.
                Cmd.animationCommand = Enum.Parse<AnimationCommandType>(parts[0]);
                // The trigger comes before the time is run, so the seconds in a step are time
                // spent under that step's command. A step of 0 seconds, as in "Stop 0", only
                // issues the command and adds nothing to the clip time.
                Cmd.Trigger();
                T.Run(double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), Dt);
            }
        }
    }

    /// <summary>A box with a one-second clip "Slide" (x from 0 to 10), a sound source and the command, started.</summary>
    private static Rig Setup(bool audio = true, Action<PlayAnimationCmd>? configure = null)
    {
        var t = AppTest.NewRuntime();
        var box = t.Create("Box");
        var player = box.AddComponent<ClipPlayer>();
        // The straight curve makes x ten times the clip time within the clip, so each expected x
        // can be worked out from the time: 0.75 s gives 7.5.
        player.Clips.Add(new AnimationClip
        {
            Name = "Slide",
            Length = 1,
            Curves = { new ClipCurve { Property = "position.x", Curve = EaseCurve.Straight(0, 0, 1, 10) } },
        });
        var sound = box.AddComponent<SoundSource>();
        sound.Clip = new SoundClip { SampleRate = 44100, SampleCount = 44100 };
        var cmd = box.AddComponent<PlayAnimationCmd>();
        (cmd.animateClass, cmd.animationName, cmd.playAttachedAudioSources) = (AnimateClass.Animation, "Slide", audio);
        // Runs after the defaults, so a test can override them, and before the tick below, so the
        // command already starts with the overridden values.
        configure?.Invoke(cmd);
        // The first frame starts the command, which is when it gathers the player and the sound
        // sources; a trigger before this would find neither.
        t.Tick(Dt);
        return new Rig(t, box, player, sound, cmd);
    }

    /// <summary>
    /// Time is not clamped or wrapped, only the sampled position is. "Play 1.5" keeps time 1.5 with
    /// x held at 10; "Loop 1.25" samples 0.25, so x is 2.5; "PingPong 1.25" is on its way back at
    /// 0.75, so x is 7.5; "LoopBackwards 0.25" has time -0.25, which wraps to 0.75. The sound count
    /// tells carried-out triggers from skipped ones: "Play 0.5, Play 0.5" counts one, because the
    /// second finds the clip already running forwards. Reversing after "PlayThenReverse 1.5" starts
    /// from the clip's end at 1, not from 1.5, so 0.25 s later the time is 0.75.
    /// </summary>
    public static TheoryData<string, float, float, float, bool, ClipWrap, int, AnimationCommandType> Modes => new()
    {
        // script, x, clip time, speed, playing, wrap, sounds played, last command carried out
        { "Play 0.5", 5, 0.5f, 1, true, ClipWrap.Hold, 1, AnimationCommandType.Play },
        { "Play 1.5", 10, 1.5f, 1, true, ClipWrap.Hold, 1, AnimationCommandType.Play },
        { "Play 0.5, Play 0.5", 10, 1, 1, true, ClipWrap.Hold, 1, AnimationCommandType.Play },
        { "Play 1.5, Play 0.25", 10, 1.75f, 1, true, ClipWrap.Hold, 1, AnimationCommandType.Play },
        { "Play 1.5, Rewind 0.25", 2.5f, 0.25f, 1, true, ClipWrap.Hold, 2, AnimationCommandType.Rewind },
        { "Play 1, PlayBackwards 0.25", 7.5f, 0.75f, -1, true, ClipWrap.Hold, 2, AnimationCommandType.PlayBackwards },
        { "Play 1, PlayBackwards 0.25, PlayBackwards 0.25", 5, 0.5f, -1, true, ClipWrap.Hold, 2, AnimationCommandType.PlayBackwards },
        { "Play 1, PlayBackwards 0.5, Play 0.25", 7.5f, 0.75f, 1, true, ClipWrap.Hold, 3, AnimationCommandType.Play },
        { "Play 0.5, Pause 0.5", 5, 0.5f, 0, true, ClipWrap.Hold, 2, AnimationCommandType.Pause },
        { "Play 0.5, Pause 0.5, Play 0.25", 7.5f, 0.75f, 1, true, ClipWrap.Hold, 3, AnimationCommandType.Play },
        { "PlayThenReverse 0.5", 5, 0.5f, 1, true, ClipWrap.Hold, 1, AnimationCommandType.PlayThenReverse },
        { "PlayThenReverse 1.5, PlayThenReverse 0.25", 7.5f, 0.75f, -1, true, ClipWrap.Hold, 2, AnimationCommandType.PlayThenReverse },
        { "PlayThenReverse 0.5, PlayThenReverse 0.25", 2.5f, 0.25f, -1, true, ClipWrap.Hold, 2, AnimationCommandType.PlayThenReverse },
        { "PlayThenReverse 1, PlayThenReverse 0.5, PlayThenReverse 0.25", 2.5f, 0.25f, 1, true, ClipWrap.Hold, 3, AnimationCommandType.PlayThenReverse },
        { "Play 0.25, PlayThenReverse 0.25", 5, 0.5f, 1, true, ClipWrap.Hold, 1, AnimationCommandType.Play },
        { "Loop 1.25", 2.5f, 1.25f, 1, true, ClipWrap.Loop, 1, AnimationCommandType.Loop },
        { "LoopBackwards 0.25", 7.5f, -0.25f, -1, true, ClipWrap.Loop, 1, AnimationCommandType.LoopBackwards },
        { "PingPong 1.25", 7.5f, 1.25f, 1, true, ClipWrap.PingPong, 1, AnimationCommandType.PingPong },
        { "Play 0.5, Stop 0.5", 5, 0, 1, false, ClipWrap.Once, 2, AnimationCommandType.Stop },
        { "Play 0.5, Stop 0, Loop 0.25", 2.5f, 0.25f, 1, true, ClipWrap.Loop, 3, AnimationCommandType.Loop },
        { "Rewind 0.5", 0, 0, 1, false, ClipWrap.Once, 1, AnimationCommandType.Rewind },
        { "NULL 0.5", 0, 0, 1, false, ClipWrap.Once, 1, AnimationCommandType.NULL },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Each_command_drives_the_clip_on_the_exact_clock_and_skipped_triggers_play_no_sound(
        string script, float x, float time, float speed, bool playing, ClipWrap wrap, int sounds, AnimationCommandType last)
    {
        var rig = Setup();
        using var _ = rig.T;

        rig.Script(script);

        // Tuple equality compares the floats without tolerance, which works only because the step
        // times are multiples of the frame length.
        Assert.Equal((x, time, speed, playing, wrap), (rig.X, rig.State.Time, rig.State.Speed, rig.State.IsPlaying, rig.Player.Wrap));
        Assert.Equal((sounds, last), (rig.Sound.PlayCount, rig.Cmd.CommandInProgress));
        // Each row plays at least one sound, so there is always a delay to compare, even in the
        // rows where the clip never runs.
        Assert.Equal(PlayAnimationCmd.AudioDelaySamples, rig.Sound.LastDelaySamples);
    }

    /// <summary>
    /// The property tells which way the next alternating trigger will go. It starts as true, so one
    /// carried-out trigger leaves false and two bring back true. The row that begins with "Play 0"
    /// stays true because its alternating trigger is skipped and turns nothing.
    /// </summary>
    [Theory]
    [InlineData("PlayThenReverse 0", false)]
    [InlineData("PlayThenReverse 0, PlayThenReverse 0", true)]
    [InlineData("Play 0, PlayThenReverse 0", true)]            // skipped: already running forwards
    [InlineData("PlayThenReverse 0, PlayBackwards 0, PlayThenReverse 0", false)] // reverse phase skipped
    [InlineData("PlayThenReverse 0, Stop 0, Loop 0", false)]   // no other command turns it
    public void Only_alternating_triggers_that_are_not_skipped_turn_the_direction(string script, bool forwardNext)
    {
        var rig = Setup();
        using var _ = rig.T;
        rig.Script(script);
        Assert.Equal(forwardNext, rig.Cmd.PlayThenReverseForward);
    }

    /// <summary>
    /// For the two rows without a component, the host has none of its own either, so the command's
    /// search at start also finds nothing. The rows with a component set fail on the name alone.
    /// </summary>
    [Theory]
    [InlineData(AnimateClass.Animation, false, "Slide")]
    [InlineData(AnimateClass.Animation, true, "")]
    [InlineData(AnimateClass.Animation, true, null)]
    [InlineData(AnimateClass.Animator, false, "Open")]
    [InlineData(AnimateClass.Animator, true, "")]
    public void A_missing_component_or_name_is_reported_and_the_command_still_completes(AnimateClass kind, bool componentSet, string? name)
    {
        using var t = AppTest.NewRuntime();
        var host = t.Create("Host");
        var cmd = host.AddComponent<PlayAnimationCmd>();
        (cmd.animateClass, cmd.animationName, cmd.destroyOnExecute) = (kind, name, true);
        // The component sits on another object, so the command can only reach it through the
        // assigned field and not by searching its own object.
        if (componentSet && kind == AnimateClass.Animation) cmd.animations = t.Create("Other").AddComponent<ClipPlayer>();
        if (componentSet && kind == AnimateClass.Animator) cmd.animator = t.Create("Other").AddComponent<StateAnimator>();
        t.Tick();

        cmd.Trigger();
        // Destruction takes effect in the following frame, so this tick is needed before the
        // existence check below can show that the command completed.
        t.Tick();

        Assert.Equal(1, t.Logs.Entries.Count(e => e.Level == LogLevel.Error && e.Message == "Tried to play animation that doesn't exist."));
        Assert.False(cmd.Exists());
    }

    /// <summary>
    /// NULL is the one command here that does not need the clip: it plays the sound, completes and
    /// is destroyed. The others stop at the failed lookup, so neither sound nor destruction
    /// follows.
    /// </summary>
    [Theory]
    [InlineData(AnimationCommandType.Play, false)]
    [InlineData(AnimationCommandType.Stop, false)]
    [InlineData(AnimationCommandType.Pause, false)]
    [InlineData(AnimationCommandType.Rewind, false)]
    [InlineData(AnimationCommandType.PlayThenReverse, false)]
    [InlineData(AnimationCommandType.NULL, true)]
    public void An_unknown_clip_name_stops_the_trigger_with_an_error_before_sound_and_completion(AnimationCommandType command, bool completes)
    {
        var rig = Setup(configure: c => (c.animationName, c.destroyOnExecute) = ("Nothing", true));
        using var _ = rig.T;
        rig.Cmd.animationCommand = command;

        rig.Cmd.Trigger();
        rig.T.Tick();

        Assert.Equal(!completes, rig.T.Logs.Contains("has no clip named 'Nothing'"));
        Assert.Equal(completes ? 1 : 0, rig.Sound.PlayCount);
        Assert.Equal(!completes, rig.Cmd.Exists());
        // The rows for Stop, Pause, Rewind and PlayThenReverse carry the proof: the value stays at
        // Play instead of taking the command that failed. For the Play row both outcomes look the
        // same.
        Assert.Equal(completes ? AnimationCommandType.NULL : AnimationCommandType.Play, rig.Cmd.CommandInProgress);
    }

    /// <summary>
    /// The command's animateClass is not set here, so the test also depends on Animator being its
    /// default.
    /// </summary>
    [Fact]
    public void The_animator_plays_the_named_state_whatever_the_command_and_no_sound_plays()
    {
        using var t = AppTest.NewRuntime();
        var host = t.Create("Host");
        var animator = host.AddComponent<StateAnimator>();
        animator.States.Add(new AnimatorState { Name = "Idle" });
        animator.States.Add(new AnimatorState { Name = "Open" });
        var sound = host.AddComponent<SoundSource>();
        sound.Clip = new SoundClip { SampleCount = 100 };
        var cmd = host.AddComponent<PlayAnimationCmd>();
        (cmd.animator, cmd.animationName, cmd.animationCommand, cmd.playAttachedAudioSources) = (animator, "Open", AnimationCommandType.Stop, true);
        t.Tick();

        cmd.Trigger();

        // "Idle" is added first, so ending in "Open" shows that the state was chosen by name, even
        // though the command says Stop.
        Assert.Equal("Open", animator.CurrentStateName);
        Assert.Equal(0, sound.PlayCount);
        Assert.Equal(AnimationCommandType.Play, cmd.CommandInProgress);
    }

    [Fact]
    public void References_are_gathered_once_at_start_from_the_commands_own_object()
    {
        var rig = Setup(audio: false);
        using var _ = rig.T;
        // Nothing assigned this field; the command found the player on its own object during the
        // first tick.
        Assert.Same(rig.Player, rig.Cmd.animations);
        Assert.Empty(rig.Cmd.AudioSources);

        rig.Cmd.playAttachedAudioSources = true;   // too late: nothing was gathered
        rig.Script("Play 0.25");
        Assert.Equal(0, rig.Sound.PlayCount);

        // The counterpart in a separate runtime: with the flag set before the start, the same kind
        // of source is gathered.
        var second = Setup();
        using var __ = second.T;
        Assert.Equal(new[] { second.Sound }, second.Cmd.AudioSources);
    }
}
