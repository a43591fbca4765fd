using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Tolvane.Engine.Core;
using Tolvane.Engine.UI;

namespace Tolvane.App.UI;

/// <summary>
/// A progress bar that follows a count shown in a text ("Extracting File 3 of 16"): the fill rectangle's right
/// anchor goes to N / M of the bar's width. A text without such a count leaves the bar empty.
/// </summary>
/// <remarks>
/// The bar follows the text after the frame's routines, which are what change it: read before them, a frame would
/// show the new count over the last one's bar, and a run of files unpacked in one frame would end on a bar left behind.
/// </remarks>
public partial class CountProgressBar : Component
{
    public UIText? source;
    public UIRect? fill;

    [GeneratedRegex(@"(\d+)\s+of\s+(\d+)\s*$")]
    private static partial Regex CountPattern();

    /// <summary>N / M of the last "N of M" in a text, clamped to 0..1; null without one.</summary>
    public static float? Fraction(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var m = CountPattern().Match(text);
        if (!m.Success) return null;
        if (!int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int n)
            || !int.TryParse(m.Groups[2].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int total) || total <= 0) return null;
        return Math.Clamp((float)n / total, 0f, 1f);
    }

    protected override void OnAfterFrame()
    {
        if (fill == null) return;
        float f = Fraction(source?.Text) ?? 0f;
        if (MathF.Abs(fill.AnchorMax.X - f) > 0.0001f) fill.AnchorMax = new Vector2(f, fill.AnchorMax.Y);
    }
}
