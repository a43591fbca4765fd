using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Media;

namespace Tolvane.App.Commands;

/// <summary>
/// Drives one animation: a named clip of a clip player (play forwards or backwards, alternate the two, loop,
/// ping-pong, pause, stop, rewind — optionally starting the sound sources of its own object with it), or a named
/// state of a state animator.
/// </summary>
public class PlayAnimationCmd : QuorinCommand
{
    /// <summary>The start delay of the attached sound sources, in samples of their clips.</summary>
    public const long AudioDelaySamples = 1000;
    public const string MissingAnimationMessage = "Tried to play animation that doesn't exist.";

    public AnimateClass animateClass = AnimateClass.Animator;
    public StateAnimator? animator;
    /// <summary>Taken from the command's own object when it starts, if unset.</summary>
    public ClipPlayer? animations;
    public string? animationName;
    public AnimationCommandType animationCommand = AnimationCommandType.Play;
    public bool playAttachedAudioSources;
    private readonly List<SoundSource> audioSources = new();
    private bool playThenReverseForward = true;
    private AnimationCommandType commandInProgress;

    public IReadOnlyList<SoundSource> AudioSources => audioSources;
    /// <summary>Direction of the next alternating trigger: true runs forwards from the start.</summary>
    public bool PlayThenReverseForward => playThenReverseForward;
    /// <summary>The last command carried out on a clip player.</summary>
    public AnimationCommandType CommandInProgress => commandInProgress;

    protected override void OnBegin()
    {
        if (playAttachedAudioSources) audioSources.AddRange(GetComponents<SoundSource>());
        if (!animations.Exists()) animations = GetComponent<ClipPlayer>();
        base.OnBegin();
    }

    public override void Trigger() => Activate();

    /// <summary>Checks the references, drives the animation and completes. An unknown clip name stops it with an error before it completes.</summary>
    public void Activate()
    {
        bool missing = animateClass switch
        {
            AnimateClass.Animation => !animations.Exists() || string.IsNullOrEmpty(animationName),
            AnimateClass.Animator => !animator.Exists() || string.IsNullOrEmpty(animationName),
            _ => false,
        };
        if (missing)
        {
            Log.Error(MissingAnimationMessage);
            Deactivate();
            return;
        }
        switch (animateClass)
        {
            case AnimateClass.Animator:
                PlayAnimator();
                break;
            case AnimateClass.Animation:
                if (!RunClipCommand()) return;
                break;
        }
        Deactivate();
    }

    /// <summary>Carries out <see cref="animationCommand"/> on the named clip.</summary>
    public void PlayAnimation() => RunClipCommand();

    /// <summary>Asks the animator to play its state named <see cref="animationName"/>.</summary>
    public void PlayAnimator() => animator?.Play(animationName ?? "");

    /// <summary>False when the clip player has no clip of the name and the trigger had to stop.</summary>
    private bool RunClipCommand()
    {
        var player = animations!;
        var name = animationName!;
        ClipState? state;
        bool RunningAt(float speed) => player.IsPlaying(name) && player.GetState(name)!.Speed == speed;

        switch (animationCommand)
        {
            case AnimationCommandType.Play:
            case AnimationCommandType.PlayBackwards:
            {
                float speed = animationCommand == AnimationCommandType.Play ? 1f : -1f;
                player.Wrap = ClipWrap.Hold;
                if (RunningAt(speed)) return true; // skipped
                if ((state = Clip(player, name)) == null) return false;
                state.Speed = speed;
                player.Play(name);
                break;
            }
            case AnimationCommandType.PlayThenReverse when playThenReverseForward:
                if (RunningAt(1f)) return true;
                player.Wrap = ClipWrap.Hold;
                if ((state = Clip(player, name)) == null) return false;
                state.Speed = 1f;
                player.Rewind(name);
                player.Play(name);
                playThenReverseForward = false;
                break;
            case AnimationCommandType.PlayThenReverse:
                if (RunningAt(-1f)) return true;
                player.Wrap = ClipWrap.Hold;
                if ((state = Clip(player, name)) == null) return false;
                state.Speed = -1f;
                state.Time = Math.Min(state.Time, state.Length);
                player.Play(name);
                playThenReverseForward = true;
                break;
            case AnimationCommandType.Stop:
                player.Wrap = ClipWrap.Once;
                if ((state = Clip(player, name)) == null) return false;
                state.Speed = 1f;
                player.Stop(name);
                break;
            case AnimationCommandType.Pause:
                if ((state = Clip(player, name)) == null) return false;
                state.Speed = 0f;
                break;
            case AnimationCommandType.Loop:
            case AnimationCommandType.LoopBackwards:
            case AnimationCommandType.PingPong:
                player.Wrap = animationCommand == AnimationCommandType.PingPong ? ClipWrap.PingPong : ClipWrap.Loop;
                if ((state = Clip(player, name)) == null) return false;
                state.Speed = animationCommand == AnimationCommandType.LoopBackwards ? -1f : 1f;
                player.Play(name);
                break;
            case AnimationCommandType.Rewind:
                if (Clip(player, name) == null) return false;
                player.Rewind(name);
                break;
        }

        commandInProgress = animationCommand;
        if (playAttachedAudioSources)
            foreach (var source in audioSources)
                if (source.Exists()) source.Play(AudioDelaySamples);
        return true;
    }

    private ClipState? Clip(ClipPlayer player, string name)
    {
        var state = player.GetState(name);
        if (state == null) Log.Error($"PlayAnimationCmd on {Owner}: {player} has no clip named '{name}'");
        return state;
    }
}
