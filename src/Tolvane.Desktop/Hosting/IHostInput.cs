namespace Tolvane.Desktop.Hosting;

/// <summary>Runs once per frame before the engine frame: reads window input and feeds the engine.</summary>
public interface IHostInput
{
    void BeforeFrame(PlayerHost host);
}
