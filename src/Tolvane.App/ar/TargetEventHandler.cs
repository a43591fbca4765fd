using Tolvane.Engine.AR;
using Tolvane.Engine.Core;
using Tolvane.Engine.Media;
using Tolvane.Engine.UI;

namespace Tolvane.App.AR;

/// <summary>
/// An image target whose content is simply shown while it is found: the renderers, colliders and canvases of its
/// object and all its children. The target named <see cref="resetName"/> also reloads the AR camera scene.
/// </summary>
public class TargetEventHandler : Component, ITargetStatusHandler
{
    public const string ResetSceneName = "EventARCamera";

    protected ImageTarget? mTarget;
    protected TargetStatus m_PreviousStatus;
    protected TargetStatus m_NewStatus;
    /// <summary>Target name that loads the scene "EventARCamera"; empty for a plain content target.</summary>
    public string resetName = "";

    public string TargetName => mTarget?.TargetName ?? "";
    public TargetStatus PreviousStatus => m_PreviousStatus;
    public TargetStatus NewStatus => m_NewStatus;

    protected override void OnBegin()
    {
        // The target is known before registering: registration reports the current status at once, by name.
        mTarget = GetComponent<ImageTarget>();
        ImageTarget.FollowOwnTarget(this);
    }

    public virtual void OnTargetStatusChanged(TargetStatus previous, TargetStatus newStatus)
    {
        m_PreviousStatus = previous;
        m_NewStatus = newStatus;
        if (TrackingReport.Found(TargetName, previous, newStatus, Log)) OnTrackingFound();
        else OnTrackingLost();
    }

    public virtual void OnTrackingFound()
    {
        SetContent(true);
        if (!string.IsNullOrEmpty(resetName) && TargetName == resetName)
            Runtime!.Scenes.LoadScene(ResetSceneName);
    }

    public virtual void OnTrackingLost() => SetContent(false);

    private void SetContent(bool on)
    {
        // All three lists are gathered before any switch changes.
        var renderers = GetComponentsInChildren<Renderer>(includeInactive: true);
        var colliders = GetComponentsInChildren<Collider>(includeInactive: true);
        var canvases = GetComponentsInChildren<UICanvas>(includeInactive: true);
        foreach (var r in renderers) r.Enabled = on;
        foreach (var c in colliders) c.Enabled = on;
        foreach (var c in canvases) c.Enabled = on;
    }
}
