/*
 * Forwards static reads and calls by name to the bridge, which records and answers them; typed
 * results are then boxed and cast.
 */
namespace Tolvane.Engine.Device.Android;

/// <summary>A Java class: static fields and static methods.</summary>
public sealed class BridgeClass : BridgeRef
{
    internal BridgeClass(AndroidBridge bridge, string className) : base(bridge, className) { }

    public override string Describe => "class " + ClassName;

    public T GetStatic<T>(string field)
    {
        CheckLive(field);
        return Cast<T>(Bridge.Box(Bridge.GetStatic(ClassName, field)), $"{ClassName}.{field}");
    }

    public T CallStatic<T>(string method, params object?[] args)
    {
        CheckLive(method);
        // The JavaUri that "parse" yields is boxed into a new BridgeObject before the cast, so T
        // must accept BridgeObject and the caller releases it.
        return Cast<T>(Bridge.Box(Bridge.CallStatic(ClassName, method, args)), $"{ClassName}.{method}");
    }

    public void CallStatic(string method, params object?[] args)
    {
        CheckLive(method);
        Bridge.CallStatic(ClassName, method, args);      // a result is dropped without taking a reference
    }
}
