namespace Tolvane.Engine.AR;

/// <summary>Receives the status changes of one image target, on the main thread.</summary>
public interface ITargetStatusHandler
{
    void OnTargetStatusChanged(TargetStatus previous, TargetStatus status);
}
