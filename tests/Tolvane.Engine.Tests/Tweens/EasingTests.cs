/*
 * Pins the easing functions: the number of each EaseKind member, its progress at five times, the
 * default ease and the handling of times outside 0 to 1. The table test calls Easing.Evaluate
 * directly, with no runtime or clock, and matches its results by index with the expected values. A
 * new member therefore needs a row in Table as well as a change to the count test.
 */
using Tolvane.Engine.Tweens;

namespace Tolvane.Engine.Tests.Tweens;

public class EasingTests
{
    /// <summary>
    /// Sample times, in the same order as the five values in each Table row; the two are matched by
    /// index. All five are exact in binary, so the input adds no rounding error of its own.
    /// </summary>
    private static readonly float[] Times = { 0f, 0.25f, 0.5f, 0.75f, 1f };

    /// <summary>Each ease: its number in the list and its progress at t = 0, 0.25, 0.5, 0.75 and 1, worked out from the curve's formula.</summary>
    public static TheoryData<EaseKind, int, float[]> Table => new()
    {
        { EaseKind.Unset, 0, new[] { 0f, 0.25f, 0.5f, 0.75f, 1f } },
        { EaseKind.Linear, 1, new[] { 0f, 0.25f, 0.5f, 0.75f, 1f } },
        { EaseKind.QuadraticOut, 2, new[] { 0f, 0.4375f, 0.75f, 0.9375f, 1f } },
        { EaseKind.QuadraticIn, 3, new[] { 0f, 0.0625f, 0.25f, 0.5625f, 1f } },
        { EaseKind.QuadraticInOut, 4, new[] { 0f, 0.125f, 0.5f, 0.875f, 1f } },
        { EaseKind.CubicIn, 5, new[] { 0f, 0.015625f, 0.125f, 0.421875f, 1f } },
        { EaseKind.CubicOut, 6, new[] { 0f, 0.578125f, 0.875f, 0.984375f, 1f } },
        { EaseKind.CubicInOut, 7, new[] { 0f, 0.0625f, 0.5f, 0.9375f, 1f } },
        { EaseKind.QuarticIn, 8, new[] { 0f, 0.00390625f, 0.0625f, 0.3164062f, 1f } },
        { EaseKind.QuarticOut, 9, new[] { 0f, 0.6835938f, 0.9375f, 0.9960938f, 1f } },
        { EaseKind.QuarticInOut, 10, new[] { 0f, 0.03125f, 0.5f, 0.96875f, 1f } },
        { EaseKind.QuinticIn, 11, new[] { 0f, 0.0009765625f, 0.03125f, 0.2373047f, 1f } },
        { EaseKind.QuinticOut, 12, new[] { 0f, 0.7626953f, 0.96875f, 0.9990234f, 1f } },
        { EaseKind.QuinticInOut, 13, new[] { 0f, 0.015625f, 0.5f, 0.984375f, 1f } },
        { EaseKind.SineIn, 14, new[] { 0f, 0.07612047f, 0.2928932f, 0.6173166f, 1f } },
        { EaseKind.SineOut, 15, new[] { 0f, 0.3826834f, 0.7071068f, 0.9238795f, 1f } },
        { EaseKind.SineInOut, 16, new[] { 0f, 0.1464466f, 0.5f, 0.8535534f, 1f } },
        { EaseKind.ExponentialIn, 17, new[] { 0f, 0.005524272f, 0.03125f, 0.1767767f, 1f } },
        { EaseKind.ExponentialOut, 18, new[] { 0f, 0.8232233f, 0.96875f, 0.9944757f, 1f } },
        { EaseKind.ExponentialInOut, 19, new[] { 0f, 0.015625f, 0.5f, 0.984375f, 1f } },
        { EaseKind.CircularIn, 20, new[] { 0f, 0.03175416f, 0.1339746f, 0.3385622f, 1f } },
        { EaseKind.CircularOut, 21, new[] { 0f, 0.6614378f, 0.8660254f, 0.9682458f, 1f } },
        { EaseKind.CircularInOut, 22, new[] { 0f, 0.0669873f, 0.5f, 0.9330127f, 1f } },
        { EaseKind.BounceIn, 23, new[] { 0f, 0.02734375f, 0.234375f, 0.5273438f, 1f } },
        { EaseKind.BounceOut, 24, new[] { 0f, 0.4726562f, 0.765625f, 0.9726562f, 1f } },
        { EaseKind.BounceInOut, 25, new[] { 0f, 0.1171875f, 0.5f, 0.8828125f, 1f } },
        { EaseKind.BackIn, 26, new[] { 0f, -0.06413656f, -0.0876975f, 0.1825903f, 1f } },
        { EaseKind.BackOut, 27, new[] { 0f, 0.8174097f, 1.087697f, 1.064137f, 1f } },
        { EaseKind.BackInOut, 28, new[] { 0f, -0.09968184f, 0.5f, 1.099682f, 1f } },
        { EaseKind.ElasticIn, 29, new[] { 0f, -0.005524272f, -0.015625f, 0.08838835f, 1f } },
        { EaseKind.ElasticOut, 30, new[] { 0f, 0.9116117f, 1.015625f, 1.005524f, 1f } },
        { EaseKind.ElasticInOut, 31, new[] { 0f, 0.01196944f, 0.5f, 0.9880306f, 1f } },
        { EaseKind.Spring, 32, new[] { 0f, 0.6633367f, 1.051016f, 0.9863451f, 1f } },
        { EaseKind.Shake, 33, new[] { 0f, -0.5625f, 0f, 0.0625f, 0f } },
        { EaseKind.Punch, 34, new[] { 0f, 0.5303301f, -0.5f, 0.1767767f, 0f } },
        { EaseKind.Once, 35, new[] { 0f, 0.25f, 0.5f, 0.75f, 1f } },
        { EaseKind.Clamp, 36, new[] { 0f, 0.25f, 0.5f, 0.75f, 1f } },
        { EaseKind.PingPong, 37, new[] { 0f, 0.5f, 1f, 0.5f, 0f } },
        { EaseKind.Curve, 38, new[] { 0f, 0.25f, 0.5f, 0.75f, 1f } },
    };

    /// <summary>
    /// Progress need not stay within 0 to 1 or end at 1: BackOut passes 1.08 at the middle,
    /// ElasticIn dips below 0, and Shake, Punch and PingPong end at 0. Curve gets no curve here and
    /// is expected to give plain linear progress, as are Unset, Once and Clamp.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void Ease_has_its_number_and_follows_its_formula(EaseKind kind, int number, float[] expected)
    {
        Assert.Equal(number, (int)kind);
        for (int i = 0; i < Times.Length; i++)
        {
            float actual = Easing.Evaluate(kind, Times[i]);
            // An absolute tolerance is used because many expected values are rounded to about
            // seven digits. A NaN result fails too, since comparing NaN with anything is false.
            Assert.True(Math.Abs(actual - expected[i]) < 1e-5f, $"{kind} at {Times[i]}: expected {expected[i]}, got {actual}");
        }
    }

    [Fact]
    public void There_are_thirty_nine_eases_and_the_default_is_quadratic_in_out()
    {
        Assert.Equal(39, Enum.GetValues<EaseKind>().Length);
        // Sorting and comparing with 0 to 38 finds a gap or a number used twice, which the count
        // alone would miss.
        Assert.Equal(Enumerable.Range(0, 39), Enum.GetValues<EaseKind>().Select(k => (int)k).Order());
        Assert.Equal(EaseKind.QuadraticInOut, Easing.Default);
        Assert.Equal(4, (int)Easing.Default);
        Assert.Equal(38, (int)EaseKind.Curve);
    }

    /// <summary>
    /// Without clamping, CubicIn would give −0.125 at −0.5 and 3.375 at 1.5. NaN needs its own
    /// handling, because Math.Clamp passes it through; it is expected to count as time 0, where
    /// BackOut gives 0 apart from rounding.
    /// </summary>
    [Theory]
    [InlineData(EaseKind.CubicIn, -0.5f, 0f)]
    [InlineData(EaseKind.CubicIn, 1.5f, 1f)]
    [InlineData(EaseKind.BackOut, float.NaN, 0f)]
    public void Time_outside_zero_to_one_is_clamped(EaseKind kind, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(kind, t), 5);
}
