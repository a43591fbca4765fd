namespace Tolvane.Desktop.Hosting;

/// <summary>
/// A part of the desktop player that plugs into the host once the window is open: it may add drawing layers,
/// input handlers, engine systems and services. Modules that are <see cref="IDisposable"/> are disposed
/// at shutdown, in reverse order, while the window still exists.
/// </summary>
public interface IPlayerModule
{
    void Attach(PlayerHost host);
}
