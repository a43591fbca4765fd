using Tolvane.App.Commands;
using Tolvane.Engine.Core;
using Tolvane.Engine.Events;

namespace Tolvane.App.Core;

/// <summary>
/// The application hub: one process-wide set of references to the shared services (version stamp, build
/// settings, UI event system, progress store) and the scene controller activated last.
/// The first scene controller that starts runs <see cref="Init"/>; every later one only becomes the active scene.
/// </summary>
/// <remarks>
/// The hub object is kept for the whole process: <see cref="Init"/> moves it to the root (if the author nested it)
/// and marks it to survive scene loads, so the build settings and the progress store stay valid after the first
/// scene is replaced.
/// </remarks>
public class Vimo : Component
{
    public const string TemplateName = "Vimo";
    public const string HubObjectName = "*Vimo";

    public static Vimo? instance;
    public static bool init;
    public static QuorinApplication? quorinApplication;
    public static VimoBuildSettings? buildSettings;
    public static VimoScene? activeScene;
    /// <summary>The UI event system found at initialisation, kept for other components.</summary>
    public static InputRouter? eventSystem;
    public static UserData? userData;

    /// <summary>Initialises the hub once per process, then activates the initiating controller.</summary>
    public static void Init(VimoScene initiatingScene)
    {
        // The hub is found in (or placed into) the scenes of the runtime that runs the initiating controller.
        var rt = initiatingScene.Runtime!;
        rt.Log.Info("Init Vimo : " + initiatingScene.Owner.Name);

        if (instance == null) instance = rt.FindFirst<Vimo>();
        if (instance == null)
        {
            var obj = rt.Resources.InstantiateTemplate(TemplateName, rt.Scenes.ActiveScene);
            instance = obj?.GetComponent<Vimo>();
            if (instance == null)
                rt.Log.Error(obj == null
                    ? $"Init Vimo: no hub in the loaded scenes and no resource template \"{TemplateName}\""
                    : $"Init Vimo: the resource template \"{TemplateName}\" has no Vimo component");
        }

        if (instance != null)
        {
            instance.Owner.Name = HubObjectName;
            KeepForProcess(instance.Owner);
        }

        if (quorinApplication == null) quorinApplication = rt.FindFirst<QuorinApplication>();
        if (buildSettings == null && instance != null) buildSettings = instance.Owner.GetComponent<VimoBuildSettings>();
        if (eventSystem == null) eventSystem = rt.FindFirst<InputRouter>();
        if (userData == null && instance != null) userData = instance.Owner.GetComponent<UserData>();

        rt.Clock.TargetFrameRate = 60;
        init = true;
        SetActiveScene(initiatingScene);
    }

    /// <summary>Makes the controller the active scene and calls its Activate. The previous one is not told.</summary>
    public static void SetActiveScene(VimoScene? sceneToActivate)
    {
        activeScene = sceneToActivate;
        sceneToActivate?.Activate();
    }

    /// <summary>
    /// The version stamp; while none is stored, each call searches the loaded scenes again: those of
    /// <paramref name="runtime"/> (the caller's), else those of the hub's runtime.
    /// </summary>
    public static QuorinApplication? GetQuorinApplication(Runtime? runtime = null) =>
        quorinApplication ??= ScenesOf(runtime)?.FindFirst<QuorinApplication>();

    public static VimoBuildSettings? GetVimoBuildSettings(Runtime? runtime = null) =>
        buildSettings ??= ScenesOf(runtime)?.FindFirst<VimoBuildSettings>();

    public static UserData? GetUserData(Runtime? runtime = null) =>
        userData ??= ScenesOf(runtime)?.FindFirst<UserData>();

    private static Runtime? ScenesOf(Runtime? runtime) => runtime ?? instance?.Runtime;

    /// <summary>Detaches the hub object from any parent, so only it (and its children) outlive scene loads.</summary>
    private static void KeepForProcess(SceneObject hub)
    {
        if (hub.Transform.Parent != null) hub.Transform.SetParent(null, keepWorldPose: true);
        hub.Runtime!.Scenes.MarkSurvivesLoads(hub);
    }

    /// <summary>Clears the process-wide hub state so each test starts from a fresh process's view.</summary>
    internal static void ResetForTests()
    {
        instance = null;
        init = false;
        quorinApplication = null;
        buildSettings = null;
        activeScene = null;
        eventSystem = null;
        userData = null;
        QuorinApplication.ResetForTests();
    }
}
