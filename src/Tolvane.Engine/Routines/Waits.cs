namespace Tolvane.Engine.Routines;

/// <summary>Something a frame routine can wait on; the scheduler asks each frame whether it is over.</summary>
public interface IWaitable
{
    bool IsComplete { get; }
}

/// <summary>Waits until the clock's (scaled) time has moved on by the given seconds.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(double seconds) { Seconds = seconds; }
    public double Seconds { get; }
}

/// <summary>Waits the given seconds of real (unscaled) time.</summary>
public sealed class WaitRealSeconds
{
    public WaitRealSeconds(double seconds) { Seconds = seconds; }
    public double Seconds { get; }
}

/// <summary>Waits until the condition holds; checked once per frame.</summary>
public sealed class WaitUntil : IWaitable
{
    private readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) { this.condition = condition; }
    public bool IsComplete => condition();
}

/// <summary>Waits while the condition holds.</summary>
public sealed class WaitWhile : IWaitable
{
    private readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) { this.condition = condition; }
    public bool IsComplete => !condition();
}

/// <summary>Resumes after the after-frame step of the current frame rather than in the next frame.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Convenience constructors for routine waits. Yielding null waits one frame.</summary>
public static class Wait
{
    public static object? Frame => null;
    public static WaitSeconds Seconds(double s) => new(s);
    public static WaitRealSeconds RealSeconds(double s) => new(s);
    public static WaitUntil Until(Func<bool> c) => new(c);
    public static WaitWhile While(Func<bool> c) => new(c);
}
