using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;

namespace Tolvane.Engine.Media;

/// <summary>
/// A set of named states, one of them current; playing a state starts it from its beginning. The current state's
/// clip advances with the other animations and holds its last pose at the end unless the state loops.
/// </summary>
public class StateAnimator : Component, IAnimated
{
    public List<AnimatorState> States { get; set; } = new();
    /// <summary>State played when the component starts; empty for none.</summary>
    public string DefaultState { get; set; } = "";

    public AnimatorState? Current { get; private set; }
    public string? CurrentStateName => Current?.Name;
    /// <summary>Seconds the current state has been playing (times its speed).</summary>
    public float StateTime { get; private set; }

    /// <summary>Starts the named state from its beginning; false (with a warning) when there is no such state.</summary>
    public bool Play(string stateName)
    {
        var state = States.FirstOrDefault(s => s != null && s.Name == stateName);
        if (state == null)
        {
            Log.Warning($"StateAnimator on {Owner}: no state named '{stateName}'");
            return false;
        }
        Current = state;
        StateTime = 0;
        return true;
    }

    protected internal override void OnBegin()
    {
        if (!string.IsNullOrEmpty(DefaultState)) Play(DefaultState);
    }

    protected internal override void OnSwitchedOn() => AnimationSystem.Of(Runtime!).Add(this);
    protected internal override void OnSwitchedOff() => Runtime?.Services.Get<AnimationSystem>()?.Remove(this);

    public void Advance(float dt)
    {
        if (Current == null) return;
        StateTime += dt * Current.Speed;
        if (Current.Clip is not { } clip) return;
        clip.Sample(Owner, ClipState.WrapTime(StateTime, clip.Length, Current.Loop ? ClipWrap.Loop : ClipWrap.Hold));
    }
}
