using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.UI;
using Tolvane.TestSupport;

namespace Tolvane.Engine.Tests.UI;

/// <summary>Small builders for UI hierarchies in tests: a canvas matching the screen 1:1 and rectangles under it.</summary>
internal static class UIFixture
{
    public static UICanvas Canvas(TestRuntime t, string name = "Canvas", int sort = 0, int width = 1920, int height = 1080)
    {
        t.Runtime.Screen.Width = width;
        t.Runtime.Screen.Height = height;
        var c = t.Create(name).AddComponent<UICanvas>();
        c.ReferenceResolution = new Vector2(width, height);
        c.SortOrder = sort;
        return c;
    }

    /// <summary>A rectangle anchored at its parent's lower-left corner, pivot lower-left, at (x, y) with size (w, h).</summary>
    public static UIRect Rect(TestRuntime t, string name, SceneObject parent, float x, float y, float w, float h)
    {
        var o = t.Create(name, parent);
        var r = o.AddComponent<UIRect>();
        r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.Zero;
        r.AnchoredPosition = new Vector2(x, y);
        r.SizeDelta = new Vector2(w, h);
        return r;
    }

    public static UIImage Image(TestRuntime t, string name, SceneObject parent, float x, float y, float w, float h) =>
        Rect(t, name, parent, x, y, w, h).Owner.AddComponent<UIImage>();
}
