using System.Numerics;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;

namespace Tolvane.App.UI;

/// <summary>Tweens the size delta of its element between a default end (<see cref="start"/>) and a minimised end (<see cref="end"/>).</summary>
public class UITweenSizeDelta : UITween
{
    public Vector2 start;
    public Vector2 end;

    public override void Play()
    {
        if (CheckRect()) Configure(Tweening.SizeDelta(m_Rect!, end, time), OnPlayFinished);
    }

    public override void PlayReverse()
    {
        if (CheckRect()) Configure(Tweening.SizeDelta(m_Rect!, start, time), OnPlayReverseFinished);
    }

    public override void Rewind()
    {
        if (CheckRect()) Configure(Tweening.SizeDelta(m_Rect!, start, time), null);
    }

    /// <summary>Puts the size back to <see cref="start"/> inside the call.</summary>
    public override void ResetTween()
    {
        if (CheckRect()) m_Rect!.SizeDelta = start;
    }

    // Authoring operations: capture the element's current size as an end, or put it at one at once.

    private void SetDefaultRect()
    {
        if (CacheRect() is { } rect) start = rect.SizeDelta;
    }

    private void SetMinimzedRect()
    {
        if (CacheRect() is { } rect) end = rect.SizeDelta;
    }

    private void SetToDefault()
    {
        if (CacheRect() is { } rect) rect.SizeDelta = start;
    }

    private void SetToMinimized()
    {
        if (CacheRect() is { } rect) rect.SizeDelta = end;
    }

    private UIRect? CacheRect()
    {
        if (m_Rect == null) m_Rect = GetComponent<UIRect>();
        return m_Rect;
    }
}
