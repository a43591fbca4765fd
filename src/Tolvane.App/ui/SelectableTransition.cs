/*
 * Turns pointer, selection and toggle input into one visual state and paints it on the target
 * graphic. The pointer and selection handlers store what happened in three flags (inside, down,
 * selected), then call EvaluateAndTransitionToSelectionState, which ranks the flags into a state.
 * InternalEvaluateAndTransitionToSelectionState swaps in Disabled when interaction is off, and
 * DoStateTransition applies the tint or sprite. Toggle and OnSwitchedOn set the state themselves
 * and join at that second step, without a fade. Switching off clears the flags and the look, so
 * switching on starts from the selected flag alone.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Events;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.UI;

namespace Tolvane.App.UI;

/// <summary>
/// Gives a UI element the normal / highlighted / pressed / disabled look of a control without being one. It follows
/// the pointer and the selection delivered to its object and shows the state by tinting its target graphic or by
/// swapping its target image's sprite. With a toggle on the same object it shows the toggle's value instead of the
/// selection: on looks pressed, off looks normal (wire the toggle's value change to <see cref="Toggle"/>).
/// </summary>
public class SelectableTransition : Component,
    IReceivesPointerDown, IReceivesPointerUp, IReceivesPointerEnter, IReceivesPointerExit, IReceivesSelect, IReceivesDeselect
{
    public enum Transition
    {
        /// <summary>
        /// Matches no case in DoStateTransition or InstantClearState, so the graphic is left
        /// untouched while the state is still tracked.
        /// </summary>
        None = 0,
        ColorTint = 1,
        SpriteSwap = 2,
    }

    public enum SelectionState
    {
        Normal = 0,
        Highlighted = 1,
        Pressed = 2,
        Disabled = 3,
    }

    /// <summary>
    /// Looked up once in OnCreated. When present, OnSelect and OnDeselect do nothing and
    /// hasSelection is driven by Toggle.
    /// </summary>
    private UIToggle? m_Toggle;
    [SceneField] private Transition m_Transition = Transition.ColorTint;
    [SceneField] private ColorBlock m_Colors = ColorBlock.Default;
    [SceneField] private SpriteState m_SpriteState = new();
    [SceneField] private UIGraphic? m_TargetGraphic;
    private bool m_GroupsAllowInteraction = true;
    private SelectionState m_CurrentSelectionState = SelectionState.Normal;
    [SceneField] private bool m_Interactable = true;

    private bool isPointerInside { get; set; }
    private bool isPointerDown { get; set; }
    /// <summary>
    /// Holds the event system's selection, or the toggle's value when there is a toggle on the
    /// object.
    /// </summary>
    private bool hasSelection { get; set; }

    /// <summary>The target graphic when it is an image; setting it makes the image the target.</summary>
    public UIImage? image
    {
        get => m_TargetGraphic as UIImage;
        set => m_TargetGraphic = value;
    }

    public bool interactable => m_Interactable;

    /// <summary>The state last worked out (never disabled: that is applied only when shown).</summary>
    public SelectionState currentSelectionState => m_CurrentSelectionState;

    private bool IsActive() => IsActiveAndEnabled;

    // ---- lifecycle ----

    protected override void OnCreated()
    {
        // A graphic set in the scene wins; the object's own graphic is only the fallback.
        if (m_TargetGraphic == null) m_TargetGraphic = GetComponent<UIGraphic>();
        m_Toggle = GetComponent<UIToggle>();
        if (m_Toggle == null) return;
        Toggle(m_Toggle.IsOn);
        m_Toggle.NotifyValue();
    }

    protected override void OnSwitchedOn()
    {
        // The handlers store their flags even while the component is off but work out no state
        // then, so the state is rebuilt here before it is shown.
        m_CurrentSelectionState = hasSelection ? SelectionState.Highlighted : SelectionState.Normal;
        InternalEvaluateAndTransitionToSelectionState(true);
    }

    protected override void OnSwitchedOff() => InstantClearState();

    // ---- operations ----

    /// <summary>Shows the toggle's value: pressed while on, normal while off, at once.</summary>
    public void Toggle(bool isOn)
    {
        hasSelection = isOn;
        m_CurrentSelectionState = isOn ? SelectionState.Pressed : SelectionState.Normal;
        InternalEvaluateAndTransitionToSelectionState(true);
    }

    public virtual bool IsInteractable() => m_GroupsAllowInteraction && m_Interactable;

    public bool IsPressed() => IsActive() && isPointerInside && isPointerDown;

    public bool IsPressed(UIEventData? eventData) => IsPressed();

    /// <summary>
    /// Tells whether the highlighted look applies; a press held inside rules it out, so the two
    /// states never overlap. Being selected is enough on its own.
    /// </summary>
    public bool IsHighlighted(UIEventData? eventData)
    {
        if (!IsActive() || IsPressed()) return false;
        bool selected = hasSelection;
        if (eventData is PointerEvent pointer)
        {
            // With a pointer event, hovering counts only if the press began here or nowhere.
            // Dragging in from another pressed object gives false for all three tests, so the
            // element stays normal unless selected. A press that began here and was dragged out
            // stays highlighted.
            selected |= (isPointerDown && !isPointerInside && pointer.PressedObject == Owner)
                        || (!isPointerDown && isPointerInside && pointer.PressedObject == Owner)
                        || (!isPointerDown && isPointerInside && pointer.PressedObject == null);
        }
        else
        {
            // Select and deselect events carry no pressed object, so hovering alone decides.
            selected |= isPointerInside;
        }
        return selected;
    }

    protected void UpdateSelectionState(UIEventData? eventData)
    {
        // The order is the priority: pressed, then highlighted, then normal.
        if (IsPressed()) m_CurrentSelectionState = SelectionState.Pressed;
        else if (IsHighlighted(eventData)) m_CurrentSelectionState = SelectionState.Highlighted;
        else m_CurrentSelectionState = SelectionState.Normal;
    }

    private void EvaluateAndTransitionToSelectionState(UIEventData? eventData)
    {
        if (!IsActive()) return;
        UpdateSelectionState(eventData);
        InternalEvaluateAndTransitionToSelectionState(false);
    }

    private void InternalEvaluateAndTransitionToSelectionState(bool instant)
    {
        var state = m_CurrentSelectionState;
        // Only the local copy becomes Disabled; the stored state keeps following the input.
        if (IsActive() && !IsInteractable()) state = SelectionState.Disabled;
        DoStateTransition(state, instant);
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        Color tint;
        Sprite? sprite;
        switch (state)
        {
            case SelectionState.Normal: tint = m_Colors.NormalColor; sprite = null; break;
            case SelectionState.Highlighted: tint = m_Colors.HighlightedColor; sprite = m_SpriteState.HighlightedSprite; break;
            case SelectionState.Pressed: tint = m_Colors.PressedColor; sprite = m_SpriteState.PressedSprite; break;
            case SelectionState.Disabled: tint = m_Colors.DisabledColor; sprite = m_SpriteState.DisabledSprite; break;
            // Catches values outside the enum, and gives tint and sprite a value on every path,
            // which the compiler requires.
            default: tint = Color.Black; sprite = null; break;
        }
        // On an inactive object nothing is applied; OnSwitchedOn shows the state later.
        if (!Owner.ActiveInHierarchy) return;
        switch (m_Transition)
        {
            case Transition.ColorTint:
                float m = m_Colors.ColorMultiplier;
                // The multiplier scales alpha as well as the colour channels, and nothing is
                // clamped here: a red of 0.4 with a multiplier of 2 is passed on as 0.8.
                StartColorTween(new Color(tint.R * m, tint.G * m, tint.B * m, tint.A * m), instant);
                break;
            case Transition.SpriteSwap:
                DoSpriteSwap(sprite);
                break;
        }
    }

    private void StartColorTween(Color targetColor, bool instant)
    {
        if (m_TargetGraphic == null) return;
        if (m_TargetGraphic is UIText text)
        {
            // Text takes its colour directly, so it changes at once even when instant is false.
            text.Color = targetColor;
            text.MarkForRebuild();
            return;
        }
        m_TargetGraphic.CrossFadeColor(targetColor, instant ? 0f : m_Colors.FadeDuration, true, true);
    }

    private void DoSpriteSwap(Sprite? newSprite)
    {
        // Null, as used for Normal, removes the override.
        if (m_TargetGraphic is UIImage img) img.OverrideSprite = newSprite;
    }

    /// <summary>
    /// Writes to the graphic directly instead of through DoStateTransition, whose active check
    /// would skip the reset when the whole object is being deactivated. The stored state is left as
    /// it is, since OnSwitchedOn sets it again.
    /// </summary>
    protected void InstantClearState()
    {
        isPointerInside = false;
        isPointerDown = false;
        hasSelection = false;
        switch (m_Transition)
        {
            case Transition.SpriteSwap: DoSpriteSwap(null); break;
            case Transition.ColorTint: StartColorTween(Color.White, true); break;
        }
    }

    /// <summary>Asks the event system to make this object the selection, unless it is changing the selection now.</summary>
    public virtual void Select()
    {
        var router = InputRouter.In(Runtime);
        if (router == null || router.IsChangingSelection) return;
        router.SetSelected(Owner);
    }

    // ---- event handlers ----

    public virtual void OnPointerDown(PointerEvent eventData)
    {
        if (eventData.Button != PointerButton.Primary) return;
        if (IsInteractable())
        {
            // The event's own router comes first, with the runtime's as fallback. A selection
            // change already under way is not interrupted by a second one.
            var router = eventData.Router ?? InputRouter.In(Runtime);
            if (router != null && !router.IsChangingSelection) router.SetSelected(Owner, eventData);
        }
        // Recorded even when not interactable; the disabled look then covers the pressed state.
        isPointerDown = true;
        EvaluateAndTransitionToSelectionState(eventData);
    }

    public virtual void OnPointerUp(PointerEvent eventData)
    {
        // Releasing another button must not end a primary press that is still held.
        if (eventData.Button != PointerButton.Primary) return;
        isPointerDown = false;
        EvaluateAndTransitionToSelectionState(eventData);
    }

    public virtual void OnPointerEnter(PointerEvent eventData)
    {
        isPointerInside = true;
        EvaluateAndTransitionToSelectionState(eventData);
    }

    public virtual void OnPointerExit(PointerEvent eventData)
    {
        isPointerInside = false;
        EvaluateAndTransitionToSelectionState(eventData);
    }

    public virtual void OnSelect(UIEventData eventData)
    {
        // Without this return, gaining or losing the selection would overwrite the toggle's value
        // kept in hasSelection.
        if (m_Toggle != null) return;
        hasSelection = true;
        EvaluateAndTransitionToSelectionState(eventData);
    }

    public virtual void OnDeselect(UIEventData eventData)
    {
        if (m_Toggle != null) return;
        hasSelection = false;
        EvaluateAndTransitionToSelectionState(eventData);
    }
}
