/*
 * Collects entries in a list that writers and readers lock, since any thread may log; the queries
 * work on a copy taken through Entries.
 */
namespace Tolvane.Engine.Logging;

/// <summary>Keeps log entries in memory; tests read them.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> entries = new();
    public void Write(LogEntry entry) { lock (entries) entries.Add(entry); }
    /// <summary>
    /// Copied under the lock, so a caller can enumerate while other threads write.
    /// </summary>
    public IReadOnlyList<LogEntry> Entries { get { lock (entries) return entries.ToList(); } }
    public IEnumerable<string> Messages => Entries.Select(e => e.Message);
    public int Count(string message) => Entries.Count(e => e.Message == message);
    public bool Contains(string fragment) => Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));
    public void Clear() { lock (entries) entries.Clear(); }
}
