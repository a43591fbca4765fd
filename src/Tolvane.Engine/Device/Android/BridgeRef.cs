namespace Tolvane.Engine.Device.Android;

/// <summary>A reference to a Java class or object; release it with <see cref="Dispose"/> (each release is recorded).</summary>
public abstract class BridgeRef : IDisposable
{
    internal BridgeRef(AndroidBridge bridge, string className)
    {
        Bridge = bridge;
        ClassName = className;
        Id = bridge.NextId();
        bridge.Opened();
    }

    public AndroidBridge Bridge { get; }
    public string ClassName { get; }
    public int Id { get; }
    public bool IsReleased { get; private set; }

    /// <summary>"class android.net.Uri", or the object's class name.</summary>
    public abstract string Describe { get; }

    protected void CheckLive(string member)
    {
        if (IsReleased) throw new BridgeException("java.lang.IllegalStateException", $"{Describe}.{member} on a released reference");
    }

    /// <summary>Releases the reference (a second release does nothing).</summary>
    public void Dispose()
    {
        if (IsReleased) return;
        IsReleased = true;
        Bridge.Release(this);
    }

    protected static T Cast<T>(object? value, string what)
    {
        if (value is T t) return t;
        if (value == null && default(T) == null) return default!;
        throw new BridgeException("java.lang.ClassCastException", $"{what} is {value?.GetType().Name ?? "null"}, not {typeof(T).Name}");
    }

    public override string ToString() => Describe;
}
