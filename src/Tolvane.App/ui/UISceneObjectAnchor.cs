using System.Numerics;
using Tolvane.Engine.AR;
using Tolvane.Engine.Core;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.UI;

namespace Tolvane.App.UI;

/// <summary>
/// Keeps a UI element over a scene object: finds the anchor object by tag and name (again after every scene load)
/// and, every frame, puts the element at the anchor's point on screen as the main camera sees it. The element's
/// own graphic shows only while the last search found an anchor.
/// </summary>
public class UISceneObjectAnchor : Component
{
    public string anchorName = "Type the name of the anchor object here";
    public string anchorTag = "UIAnchor";
    private SceneObject? targetGO;
    private UIGraphic? mGraphic;
    private SceneManager? subscribedTo;

    /// <summary>The anchor followed; none when there is none or it no longer exists.</summary>
    public SceneObject? Target => targetGO.Exists() ? targetGO : null;

    protected override void OnBegin()
    {
        mGraphic = GetComponent<UIGraphic>();
        LocateAnchors();
        subscribedTo = Runtime?.Scenes;
        if (subscribedTo != null) subscribedTo.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnRemoved()
    {
        if (subscribedTo != null) subscribedTo.SceneLoaded -= OnSceneLoaded;
        subscribedTo = null;
    }

    private void OnSceneLoaded(Scene scene) => SceneChange(scene, 0);

    /// <summary>The scene-loaded listener; both arguments are ignored.</summary>
    public void SceneChange(Scene newScene, int loadMode) => LocateAnchors();

    /// <summary>Takes the first active object with the tag whose name matches; shows the graphic only when one was found.</summary>
    public void LocateAnchors()
    {
        bool found = false;
        foreach (var obj in Runtime?.FindObjectsWithTag(anchorTag) ?? new List<SceneObject>())
        {
            if (!string.Equals(obj.Name, anchorName, StringComparison.Ordinal)) continue;
            targetGO = obj;
            found = true;
            break;
        }
        if (mGraphic != null) mGraphic.Enabled = found;
    }

    protected override void OnAfterFrame()
    {
        if (!targetGO.Exists()) return;
        if (Runtime is not { } rt || MainCamera.Find(rt) is not { } camera) return;
        var point = MainCamera.WorldToScreen(camera, targetGO!.Transform.Position, rt.Screen);
        var rect = GetComponent<UIRect>();
        if (rect != null && rect.Frame != null) rect.PivotScreenPosition = new Vector2(point.X, point.Y);
        else Transform.Position = point;
    }
}
