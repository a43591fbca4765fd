namespace Tolvane.Engine.Tweens;

/// <summary>One key of an <see cref="EaseCurve"/>: a value at a time, with the slopes arriving at and leaving the key.</summary>
public sealed class CurveKey
{
    public CurveKey() { }

    public CurveKey(float time, float value, float inTangent = 0, float outTangent = 0)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    public float Time { get; set; }
    public float Value { get; set; }
    /// <summary>Slope (value per unit of time) of the segment arriving at this key.</summary>
    public float InTangent { get; set; }
    /// <summary>Slope of the segment leaving this key. An infinite slope on either side makes the segment a step.</summary>
    public float OutTangent { get; set; }

    public override string ToString() => $"({Time}, {Value}, in {InTangent}, out {OutTangent})";
}
