namespace Tolvane.Engine.Tweens;

/// <summary>
/// A curve through keys, evaluated piecewise as cubic Hermite segments from each key's value and out-slope to the
/// next key's value and in-slope. Before the first key it holds the first value, after the last key the last value.
/// Used as a tween's ease it maps normalised time 0..1 to normalised progress.
/// </summary>
public sealed class EaseCurve
{
    public EaseCurve() { }

    public EaseCurve(params CurveKey[] keys) { Keys = keys.ToList(); }

    /// <summary>The keys; they need not be in time order.</summary>
    public List<CurveKey> Keys { get; set; } = new();

    /// <summary>A straight curve from (t0, v0) to (t1, v1).</summary>
    public static EaseCurve Straight(float t0 = 0, float v0 = 0, float t1 = 1, float v1 = 1)
    {
        float slope = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new EaseCurve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    /// <summary>A curve from (t0, v0) to (t1, v1) that starts and ends with zero slope.</summary>
    public static EaseCurve Smooth(float t0 = 0, float v0 = 0, float t1 = 1, float v1 = 1) =>
        new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    public float Evaluate(float time)
    {
        var keys = Keys;
        if (keys == null || keys.Count == 0) return 0;
        if (keys.Count == 1) return keys[0].Value;
        var sorted = IsSorted(keys) ? keys : keys.OrderBy(k => k.Time).ToList();
        if (float.IsNaN(time) || time <= sorted[0].Time) return sorted[0].Value;
        var last = sorted[^1];
        if (time >= last.Time) return last.Value;

        int i = 1;
        while (sorted[i].Time < time) i++;
        var a = sorted[i - 1];
        var b = sorted[i];
        float span = b.Time - a.Time;
        if (span <= 0) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;

        float s = (time - a.Time) / span;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1;
        float h10 = s3 - 2 * s2 + s;
        float h01 = -2 * s3 + 3 * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * span * a.OutTangent + h01 * b.Value + h11 * span * b.InTangent;
    }

    private static bool IsSorted(List<CurveKey> keys)
    {
        for (int i = 1; i < keys.Count; i++) if (keys[i].Time < keys[i - 1].Time) return false;
        return true;
    }
}
