namespace Tolvane.Engine.Tweens;

public enum TweenState
{
    /// <summary>Started, its delay not yet over; the start value is not taken yet.</summary>
    Waiting,
    /// <summary>Moving the value.</summary>
    Running,
    /// <summary>Reached its end and called its completion callback.</summary>
    Finished,
    /// <summary>Stopped before its end (cancelled, or its target was destroyed); no callback.</summary>
    Cancelled,
}
