/*
 * Reaches the fields and methods of one Java model object by name. A released reference throws
 * before anything is recorded; otherwise the bridge logs the operation, then the model answers.
 * Typed results are boxed and cast, so a returned model arrives as a new reference.
 */
namespace Tolvane.Engine.Device.Android;

/// <summary>A Java object: instance fields and methods.</summary>
public sealed class BridgeObject : BridgeRef
{
    internal BridgeObject(AndroidBridge bridge, JavaObject model) : base(bridge, model.ClassName) { Model = model; }

    internal JavaObject Model { get; }

    public override string Describe => Model.ToString();

    public T Get<T>(string field)
    {
        CheckLive(field);
        Bridge.Record("field", ClassName, field, Array.Empty<object?>());
        Bridge.Fail(ClassName, field);
        return Cast<T>(Bridge.Box(Model.Get(field)), $"{ClassName}.{field}");
    }

    public T Call<T>(string method, params object?[] args)
    {
        CheckLive(method);
        return Cast<T>(Bridge.Box(Invoke(method, args)), $"{ClassName}.{method}");
    }

    public void Call(string method, params object?[] args)
    {
        CheckLive(method);
        Invoke(method, args);                              // a result is dropped without taking a reference
    }

    private object? Invoke(string method, object?[] args)
    {
        // Recording comes before Fail, so a call that was set to fail still appears in Calls.
        Bridge.Record("call", ClassName, method, args);
        Bridge.Fail(ClassName, method);
        return Model.Call(method, args);
    }
}
