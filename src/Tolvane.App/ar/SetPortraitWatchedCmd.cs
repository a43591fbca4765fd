using Tolvane.App.Commands;
using Tolvane.App.Core;
using Tolvane.Engine.Logging;

namespace Tolvane.App.AR;

/// <summary>
/// Marks one portrait subject watched in the viewer progress store. Unless the scene names the subject, it is the
/// one its object is named after (a portrait instance "Torvel" marks Torvel).
/// </summary>
public class SetPortraitWatchedCmd : QuorinCommand
{
    private PortraitSubject? authored;

    public PortraitSubject portraitSubject
    {
        get => Subject ?? default;
        set => authored = value;
    }

    /// <summary>The subject marked: the one the scene names, else the one of the object's name; null when neither names one.</summary>
    public PortraitSubject? Subject => authored ?? UserData.SubjectNamed(Owner?.Name);

    public override void Trigger()
    {
        var userData = Vimo.GetUserData(Runtime);
        if (Subject is not { } subject) Log.Warning($"SetPortraitWatchedCmd on {Owner}: '{Owner?.Name}' is no portrait subject; nothing is marked watched");
        else if (userData == null) Log.Warning($"SetPortraitWatchedCmd on {Owner}: no progress store to mark {subject} watched");
        else userData.SetPortraitWatched(subject);
        Deactivate();
    }
}
