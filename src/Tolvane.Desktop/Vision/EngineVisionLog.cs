using Tolvane.Engine.Logging;
using Tolvane.Vision;

namespace Tolvane.Desktop.Vision;

/// <summary>The tracker's messages in the player's log.</summary>
public sealed class EngineVisionLog : IVisionLog
{
    public void Info(string message) => Log.Info(message);
    public void Warning(string message) => Log.Warning(message);
    public void Error(string message) => Log.Error(message);
}
