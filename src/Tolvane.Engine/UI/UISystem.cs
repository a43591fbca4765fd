using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.UI;

/// <summary>
/// The UI layer of a runtime: the draw list of all canvases (canvas sort order, then hierarchy order, later on
/// top), pointer raycasts against it, and the tint fades of graphics, which advance at the end of every frame.
/// </summary>
public sealed class UISystem : IFrameSystem
{
    public FramePhase Phase => FramePhase.UI;

    private readonly Runtime runtime;
    private readonly Dictionary<UIGraphic, Fade> fades = new();

    private sealed class Fade
    {
        public Color From, To;
        public float Duration;
        public bool Unscaled;
        public double Start;
    }

    internal UISystem(Runtime runtime) { this.runtime = runtime; }

    /// <summary>The UI layer of a runtime (made and registered on first use).</summary>
    public static UISystem Of(Runtime runtime) => runtime.Service<UISystem>();

    // ---- fades ----

    internal void StartFade(UIGraphic g, Color from, Color to, float duration, bool unscaled) =>
        fades[g] = new Fade
        {
            From = from, To = to, Duration = duration, Unscaled = unscaled,
            Start = unscaled ? runtime.Clock.UnscaledTime : runtime.Clock.Time,
        };

    internal void CancelFade(UIGraphic g) => fades.Remove(g);
    internal bool IsFading(UIGraphic g) => fades.ContainsKey(g);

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

    private readonly List<UICanvas> switchedOn = new();

    internal void CanvasOn(UICanvas c) { if (!switchedOn.Contains(c)) switchedOn.Add(c); }
    internal void CanvasOff(UICanvas c) => switchedOn.Remove(c);

    /// <summary>The enabled top-level canvases of the loaded scenes, in draw order (sort order, then hierarchy order).</summary>
    public List<UICanvas> Canvases()
    {
        var list = new List<UICanvas>();
        foreach (var c in switchedOn)
            if (c.IsActiveAndEnabled && c.IsRoot) list.Add(c);
        if (list.Count < 2) return list;
        var scenes = runtime.Scenes.LoadedScenes.ToList();
        var keys = list.ToDictionary(c => c, c => HierarchyKey(c.Owner, scenes));
        list.Sort((a, b) =>
        {
            int bySort = a.SortOrder.CompareTo(b.SortOrder);
            return bySort != 0 ? bySort : CompareKeys(keys[a], keys[b]);
        });
        return list;
    }

    /// <summary>Scene position, then the sibling index at each level from the root down.</summary>
    private static List<int> HierarchyKey(SceneObject obj, List<Scene> scenes)
    {
        var key = new List<int>();
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            if (t.Parent != null)
            {
                var siblings = t.Parent.Children;
                int i = 0;
                while (i < siblings.Count && siblings[i] != t) i++;
                key.Add(i);
            }
            else
            {
                key.Add(t.Owner.Scene?.RootList.IndexOf(t) ?? 0);
                key.Add(t.Owner.Scene == null ? int.MaxValue : scenes.IndexOf(t.Owner.Scene));
            }
        }
        key.Reverse();
        return key;
    }

    private static int CompareKeys(List<int> a, List<int> b)
    {
        for (int i = 0; i < Math.Min(a.Count, b.Count); i++)
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        return a.Count.CompareTo(b.Count);
    }

    /// <summary>Every enabled graphic on an active object under a canvas, in draw order (first drawn first).</summary>
    public List<UIDrawItem> DrawList()
    {
        var items = new List<UIDrawItem>();
        FillDrawList(items);
        return items;
    }

    /// <summary>Fills a list (cleared first) with the draw list, so a caller drawing every frame can reuse one list.</summary>
    public void FillDrawList(List<UIDrawItem> items)
    {
        items.Clear();
        var screen = runtime.Screen;
        foreach (var canvas in Canvases())
        {
            var frame = canvas.RootFrame(screen.Width, screen.Height);
            Walk(canvas, canvas.Owner, frame, 1f, true, null, items, isRoot: true);
        }
    }

    private readonly List<UIDrawItem> raycastBuffer = new();

    private static void Walk(UICanvas canvas, SceneObject obj, UIFrame parentFrame, float alpha, bool hittable, RectF? clip,
        List<UIDrawItem> items, bool isRoot)
    {
        if (!obj.ActiveSelf) return;
        var components = obj.Components;
        UIRect? rect = null;
        bool clips = false;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            if (c is UIRect r) rect ??= r;
            else if (c is UIGroup g && g.Enabled)
            {
                if (g.IgnoreParentGroups) { alpha = 1f; hittable = true; }
                alpha *= Math.Clamp(g.Alpha, 0f, 1f);
                hittable &= g.BlocksRaycasts;
            }
            else if (c is UIClipRect { Enabled: true }) clips = true;
        }
        var frame = isRoot || rect == null ? parentFrame : parentFrame.Child(rect, obj.Transform.LocalScale);
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UIGraphic g && g.IsActiveAndEnabled)
            {
                var col = g.Color * g.Tint;
                items.Add(new UIDrawItem(g, canvas, frame, col with { A = col.A * alpha }, clip, hittable && g.RaycastTarget));
            }
        }
        if (clips)
        {
            var r = frame.ScreenRect;
            clip = clip is { } outer ? Intersect(outer, r) : r;
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            Walk(canvas, children[i].Owner, frame, alpha, hittable, clip, items, isRoot: false);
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
    public List<UIGraphic> RaycastAll(Vector2 point)
    {
        var hits = new List<UIGraphic>();
        var list = raycastBuffer;
        FillDrawList(list);
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var it = list[i];
            if (!it.Hittable) continue;
            if (it.Clip is { } c && !c.Contains(point.X, point.Y)) continue;
            var local = it.Frame.ToLocal(point);
            if (!it.Frame.Local.Contains(local.X, local.Y)) continue;
            hits.Add(it.Graphic);
        }
        list.Clear();
        return hits;
    }

    /// <summary>The object of the topmost graphic under a screen point; none when nothing is hit.</summary>
    public SceneObject? Raycast(Vector2 point)
    {
        var hits = RaycastAll(point);
        return hits.Count > 0 ? hits[0].Owner : null;
    }
}
