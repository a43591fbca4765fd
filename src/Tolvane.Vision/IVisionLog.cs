namespace Tolvane.Vision;

/// <summary>Where the tracker's messages go (unreadable pictures, a damaged cache, a stopped thread).</summary>
public interface IVisionLog
{
    void Info(string message);
    void Warning(string message);
    void Error(string message);
}
