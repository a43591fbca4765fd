namespace Tolvane.Engine.Core;

/// <summary>
/// Engine services by type (AR tracker, event router, video backends…), one of each per runtime, and how the ones
/// registered when the runtime was built are made (<see cref="Register{T}"/>, <see cref="EngineServices"/>).
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> services = new();
    private readonly Dictionary<Type, Func<Runtime, object>> makers = new();

    /// <summary>Registers how the runtime's service of type <typeparamref name="T"/> is made, when first asked for.</summary>
    public void Register<T>(Func<Runtime, T> make) where T : class => makers[typeof(T)] = make;

    /// <summary>How the service of type <typeparamref name="T"/> is made; null when none is registered.</summary>
    internal Func<Runtime, object>? MakerOf<T>() => makers.GetValueOrDefault(typeof(T));

    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public void Set<T>(T service) where T : class => services[typeof(T)] = service;
    public void Remove<T>() where T : class => services.Remove(typeof(T));
    public IEnumerable<object> All => services.Values;
}
