using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.UI;

/// <summary>
/// A screen-space surface on which its descendants' UI elements are drawn, scaled from a reference resolution.
/// A canvas at the top of a UI hierarchy covers the whole screen; one nested inside another canvas lays out
/// like an ordinary element of the outer one.
/// </summary>
public class UICanvas : Component
{
    /// <summary>Resolution the layout was authored for; the canvas scales to the screen from it.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);
    /// <summary>0 scales by width, 1 by height, in between blends the two (logarithmically).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>Canvases with a higher order draw on top (and are hit first); equal orders draw in hierarchy order.</summary>
    public int SortOrder { get; set; }

    protected internal override void OnSwitchedOn()
    {
        if (Runtime is { } rt) UISystem.Of(rt).CanvasOn(this);
    }

    protected internal override void OnSwitchedOff()
    {
        if (Runtime is { } rt) UISystem.Of(rt).CanvasOff(this);
    }

    /// <summary>Whether this canvas is the outermost one of its hierarchy (the one that covers the screen).</summary>
    public bool IsRoot => Owner.Transform.Parent?.Owner.GetComponentInParent<UICanvas>() == null;

    /// <summary>The outermost canvas above (or at) an object; none when the object is not under a canvas.</summary>
    public static UICanvas? RootOf(SceneObject obj)
    {
        UICanvas? root = null;
        for (var t = obj.Transform; t != null; t = t.Parent)
            if (t.Owner.GetComponent<UICanvas>() is { } c) root = c;
        return root;
    }

    /// <summary>Screen pixels per canvas unit for a screen of the given size.</summary>
    public float ScaleFactorFor(float screenWidth, float screenHeight) =>
        ScaleFactor(ReferenceResolution, MatchWidthOrHeight, screenWidth, screenHeight);

    /// <summary>Screen pixels per canvas unit on the current screen.</summary>
    public float Scale
    {
        get
        {
            var s = Runtime?.Screen;
            return s == null ? 1f : ScaleFactorFor(s.Width, s.Height);
        }
    }

    /// <summary>
    /// Scale from a reference resolution: the width ratio and the height ratio blended in log space by
    /// <paramref name="match"/> (0: width, 1: height), so a blend of 0.5 treats halving and doubling alike.
    /// </summary>
    public static float ScaleFactor(Vector2 reference, float match, float screenWidth, float screenHeight)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        match = Math.Clamp(match, 0f, 1f);
        double logW = Math.Log2(screenWidth / reference.X);
        double logH = Math.Log2(screenHeight / reference.Y);
        return (float)Math.Pow(2, logW + (logH - logW) * match);
    }

    /// <summary>The layout frame of this canvas when it covers a screen: pivot at the centre, size screen ÷ scale.</summary>
    public UIFrame RootFrame(float screenWidth, float screenHeight)
    {
        float s = ScaleFactorFor(screenWidth, screenHeight);
        float w = screenWidth / s, h = screenHeight / s;
        return new UIFrame(new Vector2(screenWidth / 2, screenHeight / 2), new Vector2(s, s), new RectF(-w / 2, -h / 2, w, h));
    }

    /// <summary>The canvas's size in canvas units on the current screen.</summary>
    public Vector2 Size
    {
        get
        {
            var f = UIRect.FrameOf(Owner);
            return f == null ? Vector2.Zero : new Vector2(f.Value.Local.Width, f.Value.Local.Height);
        }
    }
}
