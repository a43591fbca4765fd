namespace Tolvane.Engine.Routines;

/// <summary>Something a frame routine can wait on; the scheduler asks each frame whether it is over.</summary>
public interface IWaitable
{
    bool IsComplete { get; }
}
