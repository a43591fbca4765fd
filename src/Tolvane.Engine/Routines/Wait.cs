namespace Tolvane.Engine.Routines;

/// <summary>Convenience constructors for routine waits. Yielding null waits one frame.</summary>
public static class Wait
{
    public static object? Frame => null;
    public static WaitSeconds Seconds(double s) => new(s);
    public static WaitRealSeconds RealSeconds(double s) => new(s);
    public static WaitUntil Until(Func<bool> c) => new(c);
    public static WaitWhile While(Func<bool> c) => new(c);
}
