
namespace Tolvane.App.Commands;

/// <summary>Asks the application to quit. It never removes itself: the application ends instead.</summary>
public class ExitApplicationCmd : QuorinCommand
{
    public override void Trigger() => Runtime?.RequestQuit();
}
