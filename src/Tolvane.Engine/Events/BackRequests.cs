using Tolvane.Engine.Core;

namespace Tolvane.Engine.Events;

/// <summary>Escape presses that nothing in the scene went back through; the host decides what they mean.</summary>
public sealed class BackRequests
{
    public static BackRequests Of(Runtime runtime) => runtime.Service<BackRequests>();

    /// <summary>Raised on an Escape that no selection and no back target took.</summary>
    public event Action? Unhandled;

    internal void Raise() => Unhandled?.Invoke();
}
