using Tolvane.Engine.Core;
using Tolvane.Engine.Tweens;

namespace Tolvane.App.UI;

/// <summary>Tweens the alpha of the graphics of its element (the element's own and those of its children).</summary>
public class UITweenAlpha : UITween
{
    public float from;
    public float to = 1f;

    public override void Play()
    {
        if (RectOrWarn() is { } rect) Configure(Tweening.Alpha(rect, to, time, includeChildren: true), OnPlayFinished);
    }

    public override void PlayReverse()
    {
        if (RectOrWarn() is { } rect) Configure(Tweening.Alpha(rect, from, time, includeChildren: true), OnPlayReverseFinished);
    }

    public override void Rewind()
    {
        if (RectOrWarn() is { } rect) Configure(Tweening.Alpha(rect, from, time, includeChildren: true), null);
    }

    /// <summary>Back to <see cref="from"/> at the tween system's next update; nothing without a cached rectangle.</summary>
    public override void ResetTween()
    {
        if (m_Rect.Exists()) Tweening.Alpha(m_Rect!, from, 0f, includeChildren: true);
    }
}
