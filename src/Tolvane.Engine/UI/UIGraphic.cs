using Tolvane.Engine.Core;

namespace Tolvane.Engine.UI;

/// <summary>
/// A drawn UI element with a colour; the base of images and text. What is drawn is the colour times the tint
/// (which colour cross-fades move) with the alpha of the enclosing groups multiplied in.
/// </summary>
public abstract class UIGraphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether pointer raycasts can hit this element.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The multiplier of the drawn colour that <see cref="CrossFadeColor"/> moves; white by default.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Counts requests to rebuild the element's drawing (text layout, mesh); the desktop redraws on change.</summary>
    public int RebuildCount { get; private set; }
    public void MarkForRebuild() => RebuildCount++;

    /// <summary>The element's alpha (its colour's alpha).</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    /// <summary>The colour that is drawn: colour × tint × the alpha of the groups above.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color * Tint;
            return c with { A = c.A * UIGroup.EffectiveAlpha(Owner) };
        }
    }

    /// <summary>The canvas the element is drawn on (the outermost one above it).</summary>
    public UICanvas? Canvas => UICanvas.RootOf(Owner);

    /// <summary>The element's rectangle (its own, or the nearest above it).</summary>
    public UIRect? Rect => Owner.GetComponentInParent<UIRect>();

    /// <summary>
    /// Moves the tint towards a colour over <paramref name="duration"/> seconds (unscaled time when
    /// <paramref name="ignoreTimeScale"/>), from the tint it shows now. A zero duration, or an inactive element,
    /// takes the colour at once. Without <paramref name="useAlpha"/> the tint's alpha is kept; a new fade replaces
    /// one still running.
    /// </summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha) target = target with { A = Tint.A };
        FadeTo(target, duration, ignoreTimeScale);
    }

    /// <summary>Moves the tint's alpha towards a value, keeping its colour channels.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        FadeTo(Tint with { A = alpha }, duration, ignoreTimeScale);

    /// <summary>The running tint fade, if any.</summary>
    public bool IsFading => Runtime is { } rt && UISystem.Of(rt).IsFading(this);

    private void FadeTo(Color target, float duration, bool ignoreTimeScale)
    {
        var rt = Runtime;
        if (rt == null || duration <= 0 || !IsActiveAndEnabled)
        {
            if (rt != null) UISystem.Of(rt).CancelFade(this);
            Tint = target;
            return;
        }
        UISystem.Of(rt).StartFade(this, Tint, target, duration, ignoreTimeScale);
    }

    protected internal override void OnSwitchedOff()
    {
        if (Runtime is { } rt) UISystem.Of(rt).CancelFade(this);
    }
}
