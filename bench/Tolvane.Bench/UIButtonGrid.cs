/*
 * Creates a runtime holding a router, a canvas and the requested buttons as the canvas's children,
 * and returns it without ticking, so the caller runs the first frame and disposes the runtime.
 */
using System.Numerics;
using Tolvane.Engine.Events;
using Tolvane.Engine.Logging;
using Tolvane.Engine.UI;
using Tolvane.TestSupport;

namespace Tolvane.Bench;

/// <summary>The UI benchmarks' canvas: a 1920×1080 screen with an input router and a grid of small buttons.</summary>
public static class UIButtonGrid
{
    public static TestRuntime Build(int buttons, bool labels)
    {
        var runtime = new TestRuntime();
        runtime.Runtime.Log.ClearSinks();
        runtime.Runtime.Screen.Width = 1920;
        runtime.Runtime.Screen.Height = 1080;
        runtime.Create("Router").AddComponent<InputRouter>();
        var canvas = runtime.Create("Canvas").AddComponent<UICanvas>();
        for (int i = 0; i < buttons; i++)
        {
            var obj = runtime.Create("Button" + i, canvas.Owner);
            var rect = obj.AddComponent<UIRect>();
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
            // Forty columns 48 apart and rows 40 apart: i = 85 lands at (240, 80). Rows wrap at
            // 1080, so button 1080 has the same position as button 0.
            rect.AnchoredPosition = new Vector2(i % 40 * 48, i / 40 * 40 % 1080);
            rect.SizeDelta = new Vector2(44, 36);
            obj.AddComponent<UIImage>();
            obj.AddComponent<UIButton>();
            if (labels) runtime.Create("Label", obj).AddComponent<UIText>().RaycastTarget = false;
        }
        return runtime;
    }
}
