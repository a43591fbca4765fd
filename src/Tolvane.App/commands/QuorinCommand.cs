using Tolvane.Engine.Core;

namespace Tolvane.App.Commands;

/// <summary>
/// Base of every command: a component that performs one action each time <see cref="Trigger"/> is called.
/// With <see cref="autoExecute"/> it triggers itself when it starts; with <see cref="destroyOnExecute"/> a
/// completed action removes the command's own component at the end of the frame.
/// </summary>
public abstract class QuorinCommand : Component
{
    /// <summary>Trigger when the component starts.</summary>
    public bool autoExecute;
    /// <summary>Shown to the scene author; no behaviour.</summary>
    public bool executing;
    /// <summary>Remove this component once a trigger has completed its action.</summary>
    public bool destroyOnExecute;

    /// <summary>Performs the action at once. Acts on every call, whether or not the component is enabled.</summary>
    public abstract void Trigger();

    /// <summary>Commands that gather references when they start do so before calling this.</summary>
    protected override void OnBegin()
    {
        if (autoExecute) Trigger();
    }

    /// <summary>Called by a command at the end of a completed action: removes the component when asked to.</summary>
    protected void Deactivate()
    {
        if (destroyOnExecute) Runtime.Destroy(this);
    }
}
