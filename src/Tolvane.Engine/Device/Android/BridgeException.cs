namespace Tolvane.Engine.Device.Android;

/// <summary>A call into the Android side failed (an unknown class, method or field, a released reference, or a failure the call raised).</summary>
public sealed class BridgeException : Exception
{
    public BridgeException(string javaException, string message) : base($"{javaException}: {message}") { JavaException = javaException; }
    public string JavaException { get; }
}
