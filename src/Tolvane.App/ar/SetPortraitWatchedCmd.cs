using Tolvane.App.Commands;
using Tolvane.App.Core;
using Tolvane.Engine.Logging;

namespace Tolvane.App.AR;

/// <summary>Marks one portrait subject watched in the viewer progress store.</summary>
public class SetPortraitWatchedCmd : QuorinCommand
{
    public PortraitSubject portraitSubject;

    public override void Trigger()
    {
        var userData = Vimo.GetUserData(Runtime);
        if (userData == null) Log.Warning($"SetPortraitWatchedCmd on {Owner}: no progress store to mark {portraitSubject} watched");
        else userData.SetPortraitWatched(portraitSubject);
        Deactivate();
    }
}
