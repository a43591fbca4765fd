namespace Tolvane.Engine.UI;

/// <summary>
/// A notification of a UI control with listeners added at run time (click of a button, value change of a toggle
/// or scroll view). Listeners run in the order they were added; one that fails is logged and the others still run.
/// </summary>
public class UiEvent
{
    private readonly List<Action> listeners = new();

    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    public void Invoke()
    {
        foreach (var l in listeners.ToList())
        {
            try { l(); }
            catch (Exception ex) { Log.Error($"UI event listener failed: {ex}"); }
        }
    }
}

/// <summary>A UI notification that carries a value (see <see cref="UiEvent"/>).</summary>
public class UiEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    public void AddListener(Action<T> listener) => listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    public void Invoke(T value)
    {
        foreach (var l in listeners.ToList())
        {
            try { l(value); }
            catch (Exception ex) { Log.Error($"UI event listener failed: {ex}"); }
        }
    }
}
