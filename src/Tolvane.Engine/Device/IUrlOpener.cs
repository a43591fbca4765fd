namespace Tolvane.Engine.Device;

/// <summary>Opens a web address in the system browser (the desktop does it without a shell).</summary>
public interface IUrlOpener
{
    void Open(Uri url);
}
