using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.UI;

namespace Tolvane.Engine.Events;

/// <summary>
/// Moving the UI selection from the keyboard: Tab and Shift+Tab step through the controls in reading order (top to
/// bottom, then left to right), the arrow keys go to the nearest control in their direction. Only controls a click
/// could reach count: active, interactable, and not covered by something drawn over their middle, so a dialog on
/// top keeps the focus among its own controls.
/// </summary>
public static class KeyboardNavigation
{
    public enum Direction { Next, Previous, Up, Down, Left, Right }

    /// <summary>The controls a keyboard user can reach now, in reading order, with their screen rectangles.</summary>
    public static List<(UISelectable Control, RectF Rect)> Reachable(Runtime runtime)
    {
        var items = UISystem.Of(runtime).DrawList();
        var list = new List<(UISelectable, RectF)>();
        var seen = new HashSet<UISelectable>();
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!item.Hittable || item.Color.A <= 0.02f) continue;
            var control = item.Graphic.Owner.GetComponent<UISelectable>();
            if (control == null || !control.IsActiveAndEnabled || !control.IsInteractable() || !seen.Add(control)) continue;
            var rect = item.ScreenRect;
            if (rect.Width < 1 || rect.Height < 1) continue;
            var middle = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
            var hit = TopmostAt(items, middle);
            if (UIEventDispatch.HandlerOf(hit, UIEventKind.Select) != control.Owner) continue;
            list.Add((control, rect));
        }
        // Reading order: rows from the top of the screen (y grows upwards), then from the left.
        list.Sort((a, b) =>
        {
            float ay = MathF.Round(a.Item2.YMax / 8), by = MathF.Round(b.Item2.YMax / 8);
            if (ay != by) return by.CompareTo(ay);
            return a.Item2.X.CompareTo(b.Item2.X);
        });
        return list;
    }

    /// <summary>The control the selection moves to from <paramref name="current"/>; null when there is none to go to.</summary>
    public static UISelectable? Step(IReadOnlyList<(UISelectable Control, RectF Rect)> reachable, SceneObject? current, Direction direction)
    {
        if (reachable.Count == 0) return null;
        int at = -1;
        for (int i = 0; i < reachable.Count; i++) if (reachable[i].Control.Owner == current) at = i;
        if (at < 0) return direction == Direction.Previous || direction == Direction.Up || direction == Direction.Left
            ? reachable[^1].Control : reachable[0].Control;
        switch (direction)
        {
            case Direction.Next: return reachable[(at + 1) % reachable.Count].Control;
            case Direction.Previous: return reachable[(at - 1 + reachable.Count) % reachable.Count].Control;
        }
        var from = Centre(reachable[at].Rect);
        var axis = direction switch
        {
            Direction.Up => new Vector2(0, 1),
            Direction.Down => new Vector2(0, -1),
            Direction.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        UISelectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < reachable.Count; i++)
        {
            if (i == at) continue;
            var d = Centre(reachable[i].Rect) - from;
            float along = Vector2.Dot(d, axis);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * axis.Y - d.Y * axis.X);
            // Straight ahead counts more than off to the side.
            float score = along + 2.5f * across;
            if (score < bestScore) { bestScore = score; best = reachable[i].Control; }
        }
        return best;
    }

    // What a click at the point would hit: the topmost hittable graphic of the draw list there (as the raycast does).
    private static SceneObject? TopmostAt(List<UIDrawItem> items, Vector2 point)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (!it.Hittable) continue;
            if (it.Clip is { } c && !c.Contains(point.X, point.Y)) continue;
            var local = it.Frame.ToLocal(point);
            if (it.Frame.Local.Contains(local.X, local.Y)) return it.Graphic.Owner;
        }
        return null;
    }

    private static Vector2 Centre(RectF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);
}
