namespace Tolvane.Vision;

/// <summary>A log that keeps nothing: for tools and measurements that report on their own.</summary>
public sealed class QuietVisionLog : IVisionLog
{
    public static readonly QuietVisionLog Instance = new();
    public void Info(string message) { }
    public void Warning(string message) { }
    public void Error(string message) { }
}
