using System.Numerics;

namespace Tolvane.Engine.UI;

/// <summary>Clips the drawing and the pointer hits of its descendants to its own rectangle (the viewport of a scroll view).</summary>
public class UiClipRect : Component { }

/// <summary>One graphic to draw, in draw order, with everything the host needs to draw it.</summary>
public readonly record struct UiDrawItem(UiGraphic Graphic, UiCanvas Canvas, UiFrame Frame, Color Color, RectF? Clip, bool Hittable)
{
    public RectF ScreenRect => Frame.ScreenRect;
}

/// <summary>
/// The UI layer of a runtime: the draw list of all canvases (canvas sort order, then hierarchy order, later on
/// top), pointer raycasts against it, and the tint fades of graphics, which advance at the end of every frame.
/// </summary>
public sealed class UiLayer : IFrameSystem
{
    private readonly Runtime runtime;
    private readonly Dictionary<UiGraphic, Fade> fades = new();

    private sealed class Fade
    {
        public Color From, To;
        public float Duration;
        public bool Unscaled;
        public double Start;
    }

    private UiLayer(Runtime runtime) { this.runtime = runtime; }

    /// <summary>The UI layer of a runtime (made and registered on first use).</summary>
    public static UiLayer Of(Runtime runtime)
    {
        var l = runtime.Services.Get<UiLayer>();
        if (l == null)
        {
            l = new UiLayer(runtime);
            runtime.Services.Set(l);
            runtime.AddSystem(l);
        }
        return l;
    }

    // ---- fades ----

    internal void StartFade(UiGraphic g, Color from, Color to, float duration, bool unscaled) =>
        fades[g] = new Fade
        {
            From = from, To = to, Duration = duration, Unscaled = unscaled,
            Start = unscaled ? runtime.Clock.UnscaledTime : runtime.Clock.Time,
        };

    internal void CancelFade(UiGraphic g) => fades.Remove(g);
    internal bool IsFading(UiGraphic g) => fades.ContainsKey(g);

    void IFrameSystem.EndOfFrame(Runtime rt)
    {
        if (fades.Count == 0) return;
        foreach (var (g, f) in fades.ToList())
        {
            if (!g.Exists()) { fades.Remove(g); continue; }
            double now = f.Unscaled ? rt.Clock.UnscaledTime : rt.Clock.Time;
            double p = (now - f.Start) / f.Duration;
            if (p >= 1 - Clock.Epsilon)
            {
                g.Tint = f.To;
                fades.Remove(g);
            }
            else g.Tint = Color.Lerp(f.From, f.To, (float)p);
        }
    }

    // ---- draw list and raycasts ----

    /// <summary>The enabled top-level canvases of the loaded scenes, in draw order (sort order, then hierarchy order).</summary>
    public List<UiCanvas> Canvases()
    {
        var list = new List<UiCanvas>();
        foreach (var scene in runtime.Scenes.LoadedScenes)
            foreach (var obj in scene.AllObjects(includeInactive: false))
                foreach (var c in obj.GetComponents<UiCanvas>())
                    if (c.IsActiveAndEnabled && c.IsRoot) list.Add(c);
        return list.Select((c, i) => (c, i)).OrderBy(p => p.c.SortOrder).ThenBy(p => p.i).Select(p => p.c).ToList();
    }

    /// <summary>Every enabled graphic on an active object under a canvas, in draw order (first drawn first).</summary>
    public List<UiDrawItem> DrawList()
    {
        var items = new List<UiDrawItem>();
        var screen = runtime.Screen;
        foreach (var canvas in Canvases())
        {
            var frame = canvas.RootFrame(screen.Width, screen.Height);
            Walk(canvas, canvas.Owner, frame, 1f, true, null, items, isRoot: true);
        }
        return items;
    }

    private static void Walk(UiCanvas canvas, SceneObject obj, UiFrame parentFrame, float alpha, bool hittable, RectF? clip,
        List<UiDrawItem> items, bool isRoot)
    {
        if (!obj.ActiveSelf) return;
        var frame = isRoot ? parentFrame : UiRect.Step(parentFrame, obj);
        foreach (var g in obj.GetComponents<UiGroup>())
        {
            if (!g.Enabled) continue;
            if (g.IgnoreParentGroups) { alpha = 1f; hittable = true; }
            alpha *= Math.Clamp(g.Alpha, 0f, 1f);
            hittable &= g.BlocksRaycasts;
        }
        foreach (var c in obj.Components)
        {
            if (c is UiGraphic g && g.IsActiveAndEnabled)
            {
                var col = g.Color * g.Tint;
                items.Add(new UiDrawItem(g, canvas, frame, col with { A = col.A * alpha }, clip, hittable && g.RaycastTarget));
            }
        }
        if (obj.GetComponent<UiClipRect>() is { Enabled: true })
        {
            var r = frame.ScreenRect;
            clip = clip is { } outer ? Intersect(outer, r) : r;
        }
        foreach (var child in obj.Transform.Children.ToList())
            Walk(canvas, child.Owner, frame, alpha, hittable, clip, items, isRoot: false);
    }

    private static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>
    /// The graphics under a screen point that the pointer can hit, topmost first: raycast targets not under a group
    /// that stops raycasts, inside every clipping rectangle above them.
    /// </summary>
    public List<UiGraphic> RaycastAll(Vector2 point)
    {
        var hits = new List<UiGraphic>();
        var list = DrawList();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var it = list[i];
            if (!it.Hittable) continue;
            if (it.Clip is { } c && !c.Contains(point.X, point.Y)) continue;
            var local = it.Frame.ToLocal(point);
            if (!it.Frame.Local.Contains(local.X, local.Y)) continue;
            hits.Add(it.Graphic);
        }
        return hits;
    }

    /// <summary>The object of the topmost graphic under a screen point; none when nothing is hit.</summary>
    public SceneObject? Raycast(Vector2 point)
    {
        var hits = RaycastAll(point);
        return hits.Count > 0 ? hits[0].Owner : null;
    }
}
