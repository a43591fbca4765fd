/*
 * Implements IVisionLog by handing each message, unchanged, to the method of the same name on the
 * engine's Log.
 */
using Tolvane.Engine.Logging;
using Tolvane.Vision;

namespace Tolvane.Desktop.Vision;

/// <summary>The tracker's messages in the player's log.</summary>
public sealed class EngineVisionLog : IVisionLog
{
    /// <summary>
    /// Supplied by the caller, and not disposed here.
    /// </summary>
    private readonly Log log;

    public EngineVisionLog(Log log) { this.log = log; }

    public void Info(string message) => log.Info(message);
    public void Warning(string message) => log.Warning(message);
    public void Error(string message) => log.Error(message);
}
