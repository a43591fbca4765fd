using Tolvane.Engine.AR;
using Tolvane.Engine.Content;
using Tolvane.Engine.Device;
using Tolvane.Engine.Device.Android;
using Tolvane.Engine.Events;
using Tolvane.Engine.Media;
using Tolvane.Engine.Settings;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;

namespace Tolvane.Engine.Core;

/// <summary>
/// The engine's services, registered with every runtime when it is built (one of each per runtime). Each is made
/// when first asked for (<see cref="Runtime.Service{T}()"/>, or its type's <c>Of(runtime)</c>), and a service that
/// is a frame system joins the frame's schedule then, at its phase's place.
/// </summary>
internal static class EngineServices
{
    public static void Register(ServiceRegistry services)
    {
        services.Register(rt => new InputState());
        services.Register(rt => new BackRequests());
        services.Register(rt => new MediaFiles(rt));
        services.Register(rt => new ExpansionFiles(rt));
        services.Register(rt => new UrlLoader(rt.Log));
        services.Register(rt => new UISystem(rt));
        services.Register(rt => new SettingsAutoSave());
        services.Register(rt => new DeviceService(rt));
        services.Register(rt => new AndroidBridge(rt));
        services.Register(rt => new SoundLevel(rt));
        services.Register(rt => new ColorTweenRunner(rt.Log));
        services.Register(rt => new TweenSystem(rt));
        services.Register(rt => new AnimationSystem(rt.Log));
        services.Register(rt => new VideoSystem());
        services.Register(rt => new ARTracker(rt));
    }
}
