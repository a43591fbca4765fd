using Tolvane.App.AR;
using Tolvane.Engine.Core;

namespace Tolvane.Desktop.UI;

/// <summary>
/// Whether the AR scene's own panels are speaking to the visitor (one of the band's panels is up), so that the
/// player's hints over the camera view keep quiet meanwhile. The scene's session controller is looked up once per
/// scene (and now and then while a scene has none yet).
/// </summary>
public sealed class ScenePanels
{
    private Scene? scene;
    private VimoARController? controller;
    private long lookedAt = long.MinValue;

    public bool Speaking(Runtime runtime)
    {
        var active = runtime.Scenes.ActiveScene;
        long frame = runtime.Clock.FrameCount;
        if (!ReferenceEquals(active, scene) || (controller != null && !controller.Exists())
            || (controller == null && frame - lookedAt >= 30))
        {
            scene = active;
            lookedAt = frame;
            controller = runtime.FindFirst<VimoARController>();
        }
        return controller.Exists() && controller!.PanelUp is { } panel && panel.Exists() && panel.ActiveInHierarchy;
    }
}
