using Tolvane.Engine.Core;
using Tolvane.Engine.UI;

namespace Tolvane.App.Subtitles;

/// <summary>
/// Draws a displayer's text slots at the visitor's text size: each slot's authored font size, scaled as
/// <see cref="SubtitlePreferences.Scale"/> says for the size chosen in the menu, kept up as the choice changes.
/// </summary>
public class SubtitleSizing : Component
{
    /// <summary>The text slots to size (a displayer's pairs).</summary>
    public UIText?[] texts = Array.Empty<UIText?>();

    private readonly Dictionary<UIText, float> authored = new(ReferenceEqualityComparer.Instance);

    protected override void OnBegin() => Apply();
    protected override void OnFrame() => Apply();

    private void Apply()
    {
        if (Runtime is not { } rt) return;
        float scale = SubtitlePreferences.Scale(SubtitlePreferences.Of(rt).TextSize);
        foreach (var text in texts)
        {
            if (text == null) continue;
            if (!authored.TryGetValue(text, out float size)) authored[text] = size = text.FontSize;
            float wanted = MathF.Round(size * scale);
            if (text.FontSize != wanted) text.FontSize = wanted;
        }
    }
}
