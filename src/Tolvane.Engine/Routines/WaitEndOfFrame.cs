namespace Tolvane.Engine.Routines;

/// <summary>Resumes after the after-frame step of the current frame rather than in the next frame.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}
