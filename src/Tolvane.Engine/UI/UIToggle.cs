using Tolvane.Engine.Events;
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.UI;

/// <summary>
/// An on/off control. A primary-button click or a submit flips it; in a group that does not allow switching off,
/// a toggle that is on stays on. Each change of <see cref="IsOn"/> raises <see cref="OnValueChanged"/> with the new
/// value; the optional <see cref="Checkmark"/> graphic fades in while on and out while off.
/// </summary>
public class UIToggle : UISelectable, IReceivesPointerClick, IReceivesSubmit
{
    private bool isOn;
    private UIToggleGroup? group;

    /// <summary>Raised with the new value whenever <see cref="IsOn"/> changes.</summary>
    public SceneEvent<bool> OnValueChanged { get; set; } = new();
    public event Action<bool>? ValueChanged;

    /// <summary>Graphic shown while the toggle is on.</summary>
    public UIGraphic? Checkmark { get; set; }
    /// <summary>Seconds the checkmark takes to fade (0: at once).</summary>
    public float CheckmarkFade { get; set; } = 0.1f;

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: Created);
    }

    /// <summary>Changes the value without raising the value-changed event.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public UIToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.Unregister(this);
            group = value;
            if (group != null && IsActiveAndEnabled) group.Register(this);
            if (group != null && isOn && IsActiveAndEnabled) group.NotifyToggleOn(this, notify: true);
        }
    }

    protected internal override void OnSwitchedOn()
    {
        base.OnSwitchedOn();
        group?.Register(this);
        ShowCheckmark(instant: true);
    }

    protected internal override void OnSwitchedOff()
    {
        group?.Unregister(this);
        base.OnSwitchedOff();
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        isOn = value;
        if (group != null && isOn && IsActiveAndEnabled) group.NotifyToggleOn(this, notify);
        ShowCheckmark(instant: !IsActiveAndEnabled);
        if (notify)
        {
            OnValueChanged.Invoke(isOn);
            ValueChanged?.Invoke(isOn);
        }
    }

    /// <summary>Raises the value-changed event with the current value without changing it.</summary>
    public void NotifyValue()
    {
        OnValueChanged.Invoke(isOn);
        ValueChanged?.Invoke(isOn);
    }

    private void ShowCheckmark(bool instant) =>
        Checkmark?.CrossFadeAlpha(isOn ? 1f : 0f, instant ? 0f : CheckmarkFade, true);

    public void OnPointerClick(PointerEvent e)
    {
        if (e.Button != PointerButton.Primary) return;
        Flip();
    }

    public void OnSubmit(PointerEvent e) => Flip();

    private void Flip()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (isOn && group != null && !group.AllowSwitchOff) return;
        IsOn = !isOn;
    }
}
