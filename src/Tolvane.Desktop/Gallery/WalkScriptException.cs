namespace Tolvane.Desktop.Gallery;

/// <summary>A walk file that cannot be used: the message names the file and, where it applies, the step.</summary>
public sealed class WalkScriptException : Exception
{
    public WalkScriptException(string message) : base(message) { }
}
