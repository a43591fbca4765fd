namespace Tolvane.Engine;

/// <summary>Engine services by type (AR tracker, event router, video backends…), one of each per runtime.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> services = new();

    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public void Set<T>(T service) where T : class => services[typeof(T)] = service;
    public void Remove<T>() where T : class => services.Remove(typeof(T));
    public IEnumerable<object> All => services.Values;
}

/// <summary>A subsystem that runs at fixed points of every frame (input, tracking, tweens).</summary>
public interface IFrameSystem
{
    /// <summary>Before components begin and step: input, tracker results, pending loads.</summary>
    void BeforeFrame(Runtime runtime) { }
    /// <summary>After the routines have resumed and before the after-frame step.</summary>
    void AfterRoutines(Runtime runtime) { }
    /// <summary>At the very end of the frame, after deferred destruction.</summary>
    void EndOfFrame(Runtime runtime) { }
}
