/*
 * Turns a tween's normalised time into progress with one pure function per ease kind, holding no
 * state, so the same input gives the same result on each call. Tween.EaseAt and SineEase call
 * Evaluate, which cleans the time, then picks a formula in one switch; the bounce kinds share
 * BounceOut and whole-number powers go through Pow. The back, elastic, spring, shake and punch
 * kinds leave 0..1 on the way, so a setter that needs a bounded value must clamp it, as Tweening
 * does for alphas.
 */
namespace Tolvane.Engine.Tweens;

/// <summary>The ease functions: normalised time 0..1 to normalised progress (0 at the start, 1 at the end value).</summary>
public static class Easing
{
    /// <summary>The ease a tween gets when none is chosen.</summary>
    public const EaseKind Default = EaseKind.QuadraticInOut;

    /// <summary>
    /// Sets how far the back eases overshoot: with this value BackIn dips to about -0.1 near t =
    /// 0.42 before rising to 1.
    /// </summary>
    private const float BackOvershoot = 1.70158f;
    private const float BackOvershootInOut = BackOvershoot * 1.525f;
    /// <summary>
    /// An angle factor in radians applied to 10t, so one swing lasts 0.3 of the duration; the
    /// in-out factor is applied to 20t, giving 0.225.
    /// </summary>
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    private const float ElasticPeriodInOut = 2f * MathF.PI / 4.5f;

    /// <summary>Progress at time <paramref name="t"/>, which is clamped to 0..1. <see cref="EaseKind.Curve"/> eases straight here.</summary>
    public static float Evaluate(EaseKind kind, float t)
    {
        // Math.Clamp passes NaN through, so it is turned into the start here.
        if (float.IsNaN(t)) t = 0;
        t = Math.Clamp(t, 0f, 1f);
        switch (kind)
        {
            case EaseKind.QuadraticIn: return t * t;
            case EaseKind.QuadraticOut: return 1 - (1 - t) * (1 - t);
            // The in-out kinds join two halves at 0.5: here t = 0.25 gives 0.125, t = 0.5 gives
            // 0.5 and t = 0.75 gives 0.875.
            case EaseKind.QuadraticInOut: return t < 0.5f ? 2 * t * t : 1 - Pow(-2 * t + 2, 2) / 2;
            case EaseKind.CubicIn: return t * t * t;
            case EaseKind.CubicOut: return 1 - Pow(1 - t, 3);
            case EaseKind.CubicInOut: return t < 0.5f ? 4 * t * t * t : 1 - Pow(-2 * t + 2, 3) / 2;
            case EaseKind.QuarticIn: return Pow(t, 4);
            case EaseKind.QuarticOut: return 1 - Pow(1 - t, 4);
            case EaseKind.QuarticInOut: return t < 0.5f ? 8 * Pow(t, 4) : 1 - Pow(-2 * t + 2, 4) / 2;
            case EaseKind.QuinticIn: return Pow(t, 5);
            case EaseKind.QuinticOut: return 1 - Pow(1 - t, 5);
            case EaseKind.QuinticInOut: return t < 0.5f ? 16 * Pow(t, 5) : 1 - Pow(-2 * t + 2, 5) / 2;
            case EaseKind.SineIn: return 1 - MathF.Cos(t * MathF.PI / 2);
            case EaseKind.SineOut: return MathF.Sin(t * MathF.PI / 2);
            case EaseKind.SineInOut: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            // The power alone gives 2^-10, about 0.001, at t = 0, so the exact end is returned
            // separately.
            case EaseKind.ExponentialIn: return t == 0 ? 0 : MathF.Pow(2, 10 * t - 10);
            case EaseKind.ExponentialOut: return t == 1 ? 1 : 1 - MathF.Pow(2, -10 * t);
            case EaseKind.ExponentialInOut:
                if (t == 0 || t == 1) return t;
                return t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2;
            case EaseKind.CircularIn: return 1 - MathF.Sqrt(1 - t * t);
            case EaseKind.CircularOut: return MathF.Sqrt(1 - (t - 1) * (t - 1));
            case EaseKind.CircularInOut:
                return t < 0.5f
                    ? (1 - MathF.Sqrt(1 - 4 * t * t)) / 2
                    : (MathF.Sqrt(1 - Pow(-2 * t + 2, 2)) + 1) / 2;
            case EaseKind.BounceIn: return 1 - BounceOut(1 - t);
            case EaseKind.BounceOut: return BounceOut(t);
            case EaseKind.BounceInOut: return t < 0.5f ? (1 - BounceOut(1 - 2 * t)) / 2 : (1 + BounceOut(2 * t - 1)) / 2;
            case EaseKind.BackIn: return (BackOvershoot + 1) * t * t * t - BackOvershoot * t * t;
            case EaseKind.BackOut: return 1 + (BackOvershoot + 1) * Pow(t - 1, 3) + BackOvershoot * Pow(t - 1, 2);
            case EaseKind.BackInOut:
                return t < 0.5f
                    ? Pow(2 * t, 2) * ((BackOvershootInOut + 1) * 2 * t - BackOvershootInOut) / 2
                    : (Pow(2 * t - 2, 2) * ((BackOvershootInOut + 1) * (2 * t - 2) + BackOvershootInOut) + 2) / 2;
            case EaseKind.ElasticIn:
                if (t == 0 || t == 1) return t;
                return -MathF.Pow(2, 10 * t - 10) * MathF.Sin((10 * t - 10.75f) * ElasticPeriod);
            case EaseKind.ElasticOut:
                if (t == 0 || t == 1) return t;
                return MathF.Pow(2, -10 * t) * MathF.Sin((10 * t - 0.75f) * ElasticPeriod) + 1;
            case EaseKind.ElasticInOut:
                if (t == 0 || t == 1) return t;
                return t < 0.5f
                    ? -(MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * ElasticPeriodInOut)) / 2
                    : MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * ElasticPeriodInOut) / 2 + 1;
            case EaseKind.Spring:
                // Relies on t being clamped: a negative 1 - t raised to 2.2 would give NaN.
                return (MathF.Sin(t * MathF.PI * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1 - t, 2.2f) + t) * (1 + 1.2f * (1 - t));
            case EaseKind.Shake:
                // Damping reaches zero at t = 1, so the last step leaves the value at its start,
                // not its target; Punch and PingPong end there too.
                return MathF.Sin(t * MathF.PI * 6) * (1 - t) * (1 - t);
            case EaseKind.Punch:
                return MathF.Sin(t * MathF.PI * 3) * (1 - t);
            case EaseKind.PingPong:
                return 1 - MathF.Abs(2 * t - 1);
            // Unset runs straight rather than using Default, and so does a number outside the
            // enum.
            case EaseKind.Unset:
            case EaseKind.Linear:
            case EaseKind.Once:
            case EaseKind.Clamp:
            case EaseKind.Curve:
            default:
                return t;
        }
    }

    /// <summary>
    /// Four parabolas that meet at 1, since n = d * d; each later one shifts t to its own lowest
    /// point, so t = 0.5 becomes about -0.045 and gives 0.766.
    /// </summary>
    private static float BounceOut(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>
    /// Keeps the sign for odd n, which BackOut needs because its t - 1 is never positive.
    /// </summary>
    private static float Pow(float x, int n)
    {
        float r = 1;
        for (int i = 0; i < n; i++) r *= x;
        return r;
    }
}
