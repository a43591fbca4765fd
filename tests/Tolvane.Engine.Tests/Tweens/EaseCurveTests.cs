/*
 * Checks EaseCurve.Evaluate against values worked out by hand, one named curve and time per row,
 * covering tangents, key order, times outside the keys and curves with one key or none.
 */
using Tolvane.Engine.Tweens;

namespace Tolvane.Engine.Tests.Tweens;

public class EaseCurveTests
{
    /// <summary>
    /// A key is time, value, in-tangent, out-tangent, and the two-argument form has flat tangents.
    /// In the second-segment row, 0.75 lies halfway between the keys at 0.5 and 1, so the value is
    /// midway from 1 to 0. An infinite tangent holds the left key's value.
    /// </summary>
    public static TheoryData<string, EaseCurve, float, float> Cases => new()
    {
        // Flat tangents: the Hermite blend alone, 3s² − 2s³.
        { "smooth at a quarter", EaseCurve.Smooth(), 0.25f, 0.15625f },
        { "smooth at the middle", EaseCurve.Smooth(), 0.5f, 0.5f },
        { "straight", EaseCurve.Straight(), 0.3f, 0.3f },
        // Leaving 0 with slope 2, arriving at 1 flat: 0.125 × 2 + 0.5.
        { "out-tangent", new EaseCurve(new CurveKey(0, 0, 0, 2), new CurveKey(1, 1, 0, 0)), 0.5f, 0.75f },
        // The segment's span scales the tangents: keys 2 s apart, slope 1 each side, is a straight line.
        { "span scales tangents", new EaseCurve(new CurveKey(0, 0, 1, 1), new CurveKey(2, 2, 1, 1)), 0.5f, 0.5f },
        { "second segment", new EaseCurve(new CurveKey(0, 0), new CurveKey(0.5f, 1), new CurveKey(1, 0)), 0.75f, 0.5f },
        { "keys out of order", new EaseCurve(new CurveKey(1, 1), new CurveKey(0, 0)), 0.25f, 0.15625f },
        { "before the first key", new EaseCurve(new CurveKey(0.2f, 0.4f), new CurveKey(1, 1)), 0f, 0.4f },
        { "after the last key", new EaseCurve(new CurveKey(0, 0), new CurveKey(0.8f, 0.6f)), 1f, 0.6f },
        { "step on infinite tangent", new EaseCurve(new CurveKey(0, 0, 0, float.PositiveInfinity), new CurveKey(1, 1)), 0.9f, 0f },
        { "single key", new EaseCurve(new CurveKey(0.5f, 0.7f)), 0.1f, 0.7f },
        { "no keys", new EaseCurve(), 0.5f, 0f },
    };

    /// <summary>
    /// The row's name goes into the failure message, since a curve says little when printed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Curve_evaluates_cubic_hermite_segments(string name, EaseCurve curve, float time, float expected) =>
        Assert.True(Math.Abs(curve.Evaluate(time) - expected) < 1e-5f, $"{name}: expected {expected}, got {curve.Evaluate(time)}");
}
