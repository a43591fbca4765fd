using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;

namespace Tolvane.Engine.Media;

/// <summary>
/// Plays named clips on its object. Playing a clip does not rewind it: it goes on from its current time at its
/// speed, and any other clip of the component stops. The clips advance once a frame, before the components'
/// frame steps, by the scaled frame interval; a clip started during a frame first moves in the next one.
/// While the component is switched off its clips hold still.
/// </summary>
public class ClipPlayer : Component, IAnimated
{
    private readonly Dictionary<string, ClipState> states = new(StringComparer.Ordinal);

    public List<AnimationClip> Clips { get; set; } = new();
    /// <summary>Applies to every clip of the component.</summary>
    public ClipWrap Wrap { get; set; } = ClipWrap.Once;
    /// <summary>Plays the first clip when the component starts.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>The play state of a clip; null when the component has no clip of that name.</summary>
    public ClipState? GetState(string name)
    {
        if (states.TryGetValue(name, out var s) && Clips.Contains(s.Clip)) return s;
        var clip = Clips.FirstOrDefault(c => c != null && c.Name == name);
        if (clip == null) return null;
        return states[name] = new ClipState(clip);
    }

    public bool IsPlaying(string name) => GetState(name)?.IsPlaying ?? false;
    public bool IsAnyPlaying => states.Values.Any(s => s.IsPlaying);

    /// <summary>Plays the named clip from its current time; false (with a warning) when there is no such clip.</summary>
    public bool Play(string name)
    {
        var state = GetState(name);
        if (state == null)
        {
            Log.Warning($"ClipPlayer on {Owner}: no clip named '{name}'");
            return false;
        }
        foreach (var other in states.Values) if (other != state && other.IsPlaying) { other.IsPlaying = false; other.Time = 0; }
        state.IsPlaying = true;
        return true;
    }

    /// <summary>Stops the named clip; its time goes back to 0 and the object keeps its current pose.</summary>
    public void Stop(string name)
    {
        var state = GetState(name);
        if (state == null) return;
        state.IsPlaying = false;
        state.Time = 0;
    }

    public void Stop()
    {
        foreach (var s in states.Values) { s.IsPlaying = false; s.Time = 0; }
    }

    /// <summary>Puts the named clip's time back to 0; a playing clip goes on playing from there.</summary>
    public bool Rewind(string name)
    {
        var state = GetState(name);
        if (state == null) return false;
        state.Time = 0;
        return true;
    }

    protected internal override void OnBegin()
    {
        if (PlayOnStart && Clips.Count > 0 && Clips[0] != null) Play(Clips[0].Name);
    }

    protected internal override void OnSwitchedOn() => AnimationSystem.Of(Runtime!).Add(this);
    protected internal override void OnSwitchedOff() => Runtime?.Services.Get<AnimationSystem>()?.Remove(this);

    /// <summary>Moves the playing clips on by <paramref name="dt"/> seconds of engine time and puts their pose on the object.</summary>
    public void Advance(float dt)
    {
        foreach (var s in states.Values.ToList())
        {
            if (!s.IsPlaying) continue;
            s.Time += dt * s.Speed;
            if (Wrap == ClipWrap.Once && (s.Speed > 0 && s.Time >= s.Length || s.Speed < 0 && s.Time <= 0))
            {
                s.Clip.Sample(Owner, s.Speed > 0 ? s.Length : 0);
                s.IsPlaying = false;
                s.Time = 0;
                continue;
            }
            s.Clip.Sample(Owner, s.ClipTime(Wrap));
        }
    }
}
