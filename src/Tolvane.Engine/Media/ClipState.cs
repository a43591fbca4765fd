namespace Tolvane.Engine.Media;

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
