using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;

namespace Tolvane.App.UI;

/// <summary>Fades a UI group (what shows while the toggle on its object is on) in and out with the toggle, over 0.2 s.</summary>
public class ToggleWithChildren : Component
{
    private UIToggle? mToggle;
    public UIGroup? checkGroup;

    protected override void OnCreated()
    {
        mToggle = GetComponent<UIToggle>();
        if (mToggle == null)
        {
            Log.Warning($"ToggleWithChildren on '{Owner}' has no toggle on its object");
            return;
        }
        if (checkGroup == null) Log.Warning($"ToggleWithChildren on '{Owner}' has no group to fade");
        mToggle.OnValueChanged.AddListener(Toggle);
        Toggle(mToggle.IsOn);
    }

    public void Toggle(bool isOn)
    {
        if (checkGroup.Exists()) Tweening.GroupAlpha(checkGroup!, isOn ? 1f : 0f, CrossFadeToggle.FadeTime);
    }
}
