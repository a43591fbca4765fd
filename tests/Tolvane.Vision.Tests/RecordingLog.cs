using System.Collections.Concurrent;

namespace Tolvane.Vision.Tests;

/// <summary>Keeps every message the tracker logs, for a test to look at.</summary>
public sealed class RecordingLog : IVisionLog
{
    private readonly ConcurrentQueue<string> messages = new();
    public IReadOnlyCollection<string> Messages => messages.ToArray();
    public void Info(string message) => messages.Enqueue(message);
    public void Warning(string message) => messages.Enqueue(message);
    public void Error(string message) => messages.Enqueue(message);
}
