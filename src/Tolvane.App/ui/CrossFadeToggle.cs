using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;

namespace Tolvane.App.UI;

/// <summary>
/// Cross-fades two UI groups with the toggle on its object: the on-state group fades in and the off-state group out
/// when the toggle turns on, and the reverse when it turns off, each over 0.2 s.
/// </summary>
public class CrossFadeToggle : Component
{
    internal const float FadeTime = 0.2f;

    private UIToggle? mToggle;
    public UIGroup? onGroup;
    public UIGroup? offGroup;

    protected override void OnCreated()
    {
        mToggle = GetComponent<UIToggle>();
        if (mToggle == null)
        {
            Log.Warning($"CrossFadeToggle on '{Owner}' has no toggle on its object");
            return;
        }
        if (onGroup == null || offGroup == null)
            Log.Warning($"CrossFadeToggle on '{Owner}' is missing its {(onGroup == null ? "on" : "off")} group");
        mToggle.OnValueChanged.AddListener(Toggle);
        Toggle(mToggle.IsOn);
    }

    /// <summary>Starts both fades towards the state <paramref name="isOn"/>.</summary>
    public void Toggle(bool isOn)
    {
        if (onGroup.Exists()) Tweening.GroupAlpha(onGroup!, isOn ? 1f : 0f, FadeTime);
        if (offGroup.Exists()) Tweening.GroupAlpha(offGroup!, isOn ? 0f : 1f, FadeTime);
    }

    /// <summary>
    /// What adding the component to a toggle while authoring does: builds the two groups when the object has no
    /// children or at most one group among itself and its active descendants.
    /// </summary>
    public void SetUpForAuthoring()
    {
        if (Owner.Transform.ChildCount == 0 || Owner.GetComponentsInChildren<UIGroup>().Count <= 1) SetUpGroup();
    }

    /// <summary>Builds "On State Canvas Group" (alpha 0) and "Off State Canvas Group" (alpha 1) under the object, both covering it.</summary>
    public void SetUpGroup()
    {
        var on = NewChild("On State Canvas Group");
        onGroup = on.AddComponent<UIGroup>();
        on.Transform.SetParent(Owner.Transform, keepWorldPose: false);
        CreateStretchRect(on);
        onGroup.Alpha = 0f;

        var off = NewChild("Off State Canvas Group");
        offGroup = off.AddComponent<UIGroup>();
        off.Transform.SetParent(Owner.Transform, keepWorldPose: false);
        CreateStretchRect(off);
    }

    // Made in this object's own scene, so it never passes through the scene of another runtime.
    private SceneObject NewChild(string name) => Owner.Scene?.CreateObject(name, Owner) ?? new SceneObject(name);

    /// <summary>Gives <paramref name="go"/> a UI rectangle that covers its parent exactly.</summary>
    public void CreateStretchRect(SceneObject go)
    {
        var rect = go.AddComponent<UIRect>();
        rect.AnchoredPosition = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.AnchorMin = Vector2.Zero;
        rect.SizeDelta = Vector2.Zero;
        go.Transform.LocalScale = Vector3.One;
    }
}
