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

/// <summary>
/// Where a frame system runs in the frame, in this order, whatever order the systems were first used in: input,
/// finished loads, the tracker's reports, video pictures and ends, animation, tweens, the UI, then saving.
/// The components' own frame steps come after every system's <see cref="IFrameSystem.BeforeFrame"/>.
/// </summary>
public enum FramePhase
{
    Input = 0,
    Loading = 1,
    Tracker = 2,
    Video = 3,
    Animation = 4,
    Tweens = 5,
    UI = 6,
    Saving = 7,
}

/// <summary>A subsystem that runs at fixed points of every frame (input, tracking, tweens).</summary>
public interface IFrameSystem
{
    /// <summary>Its place in the frame's schedule.</summary>
    FramePhase Phase { get; }

    /// <summary>Before components begin and step: input, tracker results, pending loads.</summary>
    void BeforeFrame(Runtime runtime) { }
    /// <summary>After the routines have resumed and before the after-frame step.</summary>
    void AfterRoutines(Runtime runtime) { }
    /// <summary>At the very end of the frame, after deferred destruction.</summary>
    void EndOfFrame(Runtime runtime) { }
}
