namespace Tolvane.Engine.Tweens;

/// <summary>
/// How a tween's progress follows its time. The numbering is fixed (scene files may store the number):
/// 0 and 1, then in, out and in-out for each family (the quadratic family lists out first), then the
/// special shapes, and last <see cref="Curve"/>, which eases by a tween's <see cref="EaseCurve"/>.
/// </summary>
public enum EaseKind
{
    Unset = 0,
    Linear = 1,
    QuadraticOut = 2,
    QuadraticIn = 3,
    QuadraticInOut = 4,
    CubicIn = 5,
    CubicOut = 6,
    CubicInOut = 7,
    QuarticIn = 8,
    QuarticOut = 9,
    QuarticInOut = 10,
    QuinticIn = 11,
    QuinticOut = 12,
    QuinticInOut = 13,
    SineIn = 14,
    SineOut = 15,
    SineInOut = 16,
    ExponentialIn = 17,
    ExponentialOut = 18,
    ExponentialInOut = 19,
    CircularIn = 20,
    CircularOut = 21,
    CircularInOut = 22,
    BounceIn = 23,
    BounceOut = 24,
    BounceInOut = 25,
    BackIn = 26,
    BackOut = 27,
    BackInOut = 28,
    ElasticIn = 29,
    ElasticOut = 30,
    ElasticInOut = 31,
    /// <summary>Overshoots and settles on the end value in a few damped swings.</summary>
    Spring = 32,
    /// <summary>Fast decaying swings around the start value, ending on it.</summary>
    Shake = 33,
    /// <summary>A jolt towards the end value that swings back and comes to rest on the start value.</summary>
    Punch = 34,
    /// <summary>Straight run from start to end, once.</summary>
    Once = 35,
    /// <summary>Straight run from start to end with progress held inside 0..1.</summary>
    Clamp = 36,
    /// <summary>Runs to the end value in the first half and back to the start in the second.</summary>
    PingPong = 37,
    /// <summary>Ease by the tween's curve; without one, straight.</summary>
    Curve = 38,
}
