using Tolvane.Engine.Core;
using Tolvane.Engine.Events;

namespace Tolvane.Engine.UI;

/// <summary>
/// The base of controls the pointer and keyboard act on (buttons, toggles): it follows pointer enter, exit,
/// down and up and the selection, works out its state and shows it on its target graphic by a colour fade of the
/// colour block or a sprite swap. A primary-button press selects it. Its state is disabled while it or a group
/// above it is not interactable.
/// </summary>
public abstract class UISelectable : Component,
    IReceivesPointerDown, IReceivesPointerUp, IReceivesPointerEnter, IReceivesPointerExit, IReceivesSelect, IReceivesDeselect
{
    private bool interactable = true;

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!value && InputRouter.In(Runtime) is { } r && r.Selected == Owner && !r.IsChangingSelection) r.SetSelected(null);
            ShowState(instant: false);
        }
    }

    public StateLook Transition { get; set; } = StateLook.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public SpriteState SpriteState { get; set; } = new();
    /// <summary>The graphic that shows the state; when unset, the graphic on the same object.</summary>
    public UIGraphic? TargetGraphic { get; set; }

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }
    public bool HasSelection { get; private set; }

    /// <summary>Interactable, and allowed by the groups above.</summary>
    public bool IsInteractable() => interactable && UIGroup.AllowsInteraction(Owner);

    public SelectableState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectableState.Disabled;
            if (IsPointerDown && IsPointerInside) return SelectableState.Pressed;
            if (HasSelection) return SelectableState.Selected;
            if (IsPointerInside) return SelectableState.Highlighted;
            return SelectableState.Normal;
        }
    }

    protected internal override void OnCreated()
    {
        TargetGraphic ??= GetComponent<UIGraphic>();
    }

    protected internal override void OnSwitchedOn() => ShowState(instant: true);

    protected internal override void OnSwitchedOff()
    {
        IsPointerInside = IsPointerDown = HasSelection = false;
        ShowState(instant: true);
    }

    /// <summary>Makes this control the selection.</summary>
    public void Select()
    {
        if (InputRouter.In(Runtime) is { IsChangingSelection: false } r) r.SetSelected(Owner);
    }

    public virtual void OnPointerDown(PointerEvent e)
    {
        if (e.Button != PointerButton.Primary) return;
        if (IsInteractable() && e.Router != null) e.Router.SetSelected(Owner, e);
        IsPointerDown = true;
        ShowState(instant: false);
    }

    public virtual void OnPointerUp(PointerEvent e)
    {
        if (e.Button != PointerButton.Primary) return;
        IsPointerDown = false;
        ShowState(instant: false);
    }

    public virtual void OnPointerEnter(PointerEvent e) { IsPointerInside = true; ShowState(instant: false); }
    public virtual void OnPointerExit(PointerEvent e) { IsPointerInside = false; ShowState(instant: false); }
    public virtual void OnSelect(UIEventData e) { HasSelection = true; ShowState(instant: false); }
    public virtual void OnDeselect(UIEventData e) { HasSelection = false; ShowState(instant: false); }

    /// <summary>Shows the current state on the target graphic.</summary>
    protected void ShowState(bool instant)
    {
        if (!Owner.ActiveInHierarchy && !instant) return;
        var state = IsActiveAndEnabled ? CurrentState : SelectableState.Normal;
        switch (Transition)
        {
            case StateLook.ColorTint when TargetGraphic != null:
                var c = state switch
                {
                    SelectableState.Normal => Colors.NormalColor,
                    SelectableState.Highlighted => Colors.HighlightedColor,
                    SelectableState.Pressed => Colors.PressedColor,
                    SelectableState.Selected => Colors.SelectedColor,
                    _ => Colors.DisabledColor,
                };
                var m = Colors.ColorMultiplier;
                TargetGraphic.CrossFadeColor(new Color(c.R * m, c.G * m, c.B * m, c.A * m), instant ? 0 : Colors.FadeDuration, true, true);
                break;
            case StateLook.SpriteSwap when TargetGraphic is UIImage img:
                img.OverrideSprite = state switch
                {
                    SelectableState.Highlighted => SpriteState.HighlightedSprite,
                    SelectableState.Pressed => SpriteState.PressedSprite,
                    SelectableState.Selected => SpriteState.SelectedSprite,
                    SelectableState.Disabled => SpriteState.DisabledSprite,
                    _ => null,
                };
                break;
        }
    }
}
