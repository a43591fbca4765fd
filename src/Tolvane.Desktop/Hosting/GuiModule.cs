namespace Tolvane.Desktop.Hosting;

/// <summary>The engine's immediate-mode GUI pass, over everything else.</summary>
public sealed class GuiModule : IPlayerModule
{
    public void Attach(PlayerHost host) => host.Layers.Add(new Drawing.GuiPassLayer());
}
