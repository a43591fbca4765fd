using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Tweens;

namespace Tolvane.Engine.Media;

/// <summary>
/// One keyed property of a clip: the object it moves (a path of child names below the animated object, empty for
/// the object itself), the property ("position.x", "rotation.y", "scale.z" — local values, rotation in degrees)
/// and its curve over clip time in seconds.
/// </summary>
public sealed class ClipCurve
{
    public string Path { get; set; } = "";
    public string Property { get; set; } = "position.x";
    public EaseCurve Curve { get; set; } = new();

    internal bool Reported;
}

/// <summary>A named animation: a length in seconds and the keyed properties it moves.</summary>
public sealed class AnimationClip
{
    public string Name { get; set; } = "Clip";
    public float Length { get; set; } = 1f;
    public List<ClipCurve> Curves { get; set; } = new();

    /// <summary>Puts the clip's pose at clip time <paramref name="time"/> (already wrapped into 0..Length) onto <paramref name="root"/>'s objects.</summary>
    public void Sample(SceneObject root, float time)
    {
        foreach (var c in Curves)
        {
            var target = root.Transform.Find(c.Path ?? "");
            if (target == null || !Apply(target, c.Property, c.Curve?.Evaluate(time) ?? 0))
            {
                if (c.Reported) continue;
                c.Reported = true;
                (root.Runtime?.Log ?? Log.Detached).Warning(target == null
                    ? $"Animation clip '{Name}' on {root}: no object '{c.Path}' to animate"
                    : $"Animation clip '{Name}' on {root}: '{c.Property}' is not an animatable property (position, rotation or scale with .x, .y or .z)");
            }
        }
    }

    private static bool Apply(Transform t, string? property, float v)
    {
        var parts = (property ?? "").Split('.');
        if (parts.Length != 2) return false;
        int axis = parts[1] switch { "x" => 0, "y" => 1, "z" => 2, _ => -1 };
        if (axis < 0) return false;
        static Vector3 With(Vector3 vec, int axis, float v) => axis switch
        {
            0 => vec with { X = v },
            1 => vec with { Y = v },
            _ => vec with { Z = v },
        };
        switch (parts[0])
        {
            case "position": t.LocalPosition = With(t.LocalPosition, axis, v); return true;
            case "rotation": t.LocalEulerAngles = With(t.LocalEulerAngles, axis, v); return true;
            case "scale": t.LocalScale = With(t.LocalScale, axis, v); return true;
            default: return false;
        }
    }

    public override string ToString() => Name;
}

/// <summary>What a clip does when its run reaches an end of the clip.</summary>
public enum ClipWrap
{
    /// <summary>Stops there, showing that end's pose; its time goes back to 0.</summary>
    Once,
    /// <summary>Starts over from the other end.</summary>
    Loop,
    /// <summary>Turns round and runs the other way, back and forth.</summary>
    PingPong,
    /// <summary>Keeps showing that end's pose and goes on counting as playing; its time runs on past the end.</summary>
    Hold,
}

/// <summary>The play state of one clip of a <see cref="ClipPlayer"/>: speed, time and whether it plays.</summary>
public sealed class ClipState
{
    internal ClipState(AnimationClip clip) { Clip = clip; }

    public AnimationClip Clip { get; }
    public string Name => Clip.Name;
    /// <summary>Signed multiplier of the engine clock; negative runs backwards, 0 holds the clip where it is.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Seconds into the run. Under <see cref="ClipWrap.Loop"/>, ping-pong and hold it runs on past the clip's ends.</summary>
    public float Time { get; set; }
    public float Length => Clip.Length;
    /// <summary>Time as a fraction of the length.</summary>
    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 0;
        set => Time = value * Length;
    }
    public bool IsPlaying { get; internal set; }

    /// <summary>Where in the clip the current time falls under a wrap mode.</summary>
    public float ClipTime(ClipWrap wrap) => WrapTime(Time, Length, wrap);

    /// <summary>Where in a clip of <paramref name="length"/> seconds a run time falls under a wrap mode.</summary>
    public static float WrapTime(float time, float length, ClipWrap wrap)
    {
        if (length <= 0) return 0;
        switch (wrap)
        {
            case ClipWrap.Loop:
                float m = time % length;
                return m < 0 ? m + length : m;
            case ClipWrap.PingPong:
                float p = time % (2 * length);
                if (p < 0) p += 2 * length;
                return p <= length ? p : 2 * length - p;
            default:
                return Math.Clamp(time, 0, length);
        }
    }
}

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

/// <summary>A named state of a <see cref="StateAnimator"/>: the clip it plays, its speed, whether it loops.</summary>
public sealed class AnimatorState
{
    public string Name { get; set; } = "State";
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;
    public bool Loop { get; set; }
}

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

/// <summary>Something the animation system moves on once a frame.</summary>
public interface IAnimated
{
    void Advance(float dt);
}

/// <summary>Advances the switched-on animation components once a frame, before the components' frame steps.</summary>
public sealed class AnimationSystem : IFrameSystem
{
    public FramePhase Phase => FramePhase.Animation;

    private readonly List<IAnimated> animated = new();
    private readonly Log log;

    internal AnimationSystem(Log log) { this.log = log; }

    public static AnimationSystem Of(Runtime runtime) => runtime.Service<AnimationSystem>();

    internal void Add(IAnimated a) { if (!animated.Contains(a)) animated.Add(a); }
    internal void Remove(IAnimated a) => animated.Remove(a);

    public void BeforeFrame(Runtime runtime)
    {
        float dt = runtime.Clock.DeltaTime;
        foreach (var a in animated.ToList())
        {
            try { a.Advance(dt); }
            catch (Exception ex) { log.Error($"{a} failed in its animation step: {ex}"); }
        }
    }
}
