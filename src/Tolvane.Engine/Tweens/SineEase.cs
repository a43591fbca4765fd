namespace Tolvane.Engine.Tweens;

/// <summary>The two sine eases, with t the elapsed fraction of the duration (0 to 1).</summary>
public static class SineEase
{
    /// <summary>Starts slowly: 1 − cos(t·π/2).</summary>
    public static float In(float t) => Easing.Evaluate(EaseKind.SineIn, t);

    /// <summary>Ends slowly: sin(t·π/2).</summary>
    public static float Out(float t) => Easing.Evaluate(EaseKind.SineOut, t);
}
