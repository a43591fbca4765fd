using Tolvane.App.Commands;
using Tolvane.Engine.Device.Android;

namespace Tolvane.App.Onboarding;

/// <summary>
/// Opens the operating system's settings page of this application (where a refused camera can be allowed)
/// through the Android bridge. A failing bridge call is passed on to the caller after every reference taken so
/// far has been released; the command then stays in place.
/// </summary>
public class OpenAppPermissionsCmd : QuorinCommand
{
    public const string PackageScheme = "package";
    public const string CategoryDefault = "android.intent.category.DEFAULT";
    /// <summary>Android's new-task activity flag.</summary>
    public const int FlagActivityNewTask = 0x10000000;

    public override void Trigger()
    {
        var bridge = AndroidBridge.Of(Runtime!);
        var taken = new Stack<BridgeRef>();
        T Take<T>(T reference) where T : BridgeRef
        {
            taken.Push(reference);
            return reference;
        }

        try
        {
            var player = Take(bridge.GetClass(AndroidBridge.PlayerClass));
            var activity = Take(player.GetStatic<BridgeObject>("currentActivity"));
            var packageName = activity.Call<string>("getPackageName");
            var uriClass = Take(bridge.GetClass(AndroidBridge.UriClass));
            var uri = Take(uriClass.CallStatic<BridgeObject>("fromParts", PackageScheme, packageName, null));
            var intent = Take(bridge.New(AndroidBridge.IntentClass, AndroidBridge.ApplicationDetailsSettings, uri));
            intent.Call("addCategory", CategoryDefault);
            intent.Call("setFlags", FlagActivityNewTask);
            activity.Call("startActivity", intent);
        }
        finally
        {
            // Released in the reverse order of taking: intent, URI, Uri class, activity, player class.
            while (taken.Count > 0) taken.Pop().Dispose();
        }
        Deactivate();
    }
}
