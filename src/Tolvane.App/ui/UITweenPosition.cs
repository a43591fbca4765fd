using System.Numerics;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;

namespace Tolvane.App.UI;

/// <summary>Tweens the anchored position of its element between a default end (<see cref="start"/>) and a minimised end (<see cref="end"/>).</summary>
public class UITweenPosition : UITween
{
    public Vector2 start;
    public Vector2 end;

    public override void Play()
    {
        if (RectOrWarn() is { } rect) Configure(Tweening.Move(rect, new Vector3(end, 0), time), OnPlayFinished);
    }

    public override void PlayReverse()
    {
        if (RectOrWarn() is { } rect) Configure(Tweening.Move(rect, new Vector3(start, 0), time), OnPlayReverseFinished);
    }

    public override void Rewind()
    {
        if (RectOrWarn() is { } rect) Configure(Tweening.Move(rect, new Vector3(start, 0), time), null);
    }

    public override void ResetTween()
    {
        if (RectOrWarn() is { } rect) Tweening.Move(rect, new Vector3(start, 0), 0f);
    }

    // Authoring operations: capture the element's current position as an end, or put it at one at once.

    private void SetDefaultRect()
    {
        if (CacheRect() is { } rect) start = rect.AnchoredPosition;
    }

    private void SetMinimzedRect()
    {
        if (CacheRect() is { } rect) end = rect.AnchoredPosition;
    }

    private void SetToDefault()
    {
        if (CacheRect() is { } rect) rect.AnchoredPosition = start;
    }

    private void SetToMinimized()
    {
        if (CacheRect() is { } rect) rect.AnchoredPosition = end;
    }

    private UIRect? CacheRect()
    {
        if (m_Rect == null) m_Rect = GetComponent<UIRect>();
        return m_Rect;
    }
}
