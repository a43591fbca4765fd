using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;

namespace Tolvane.App.UI;

/// <summary>
/// Base of the UI tweens: animates one value of its own UI element between two ends. Every operation starts one
/// tween and returns at once; the tween system moves the value over the following frames and raises the
/// completion event on the main thread. A started tween is not kept: it cannot be stopped through the component,
/// and several may run on the element at once.
/// </summary>
public abstract class UITween : Component
{
    /// <summary>Ease of every tween with a duration; <see cref="EaseKind.Curve"/> eases by <see cref="curve"/>.</summary>
    public EaseKind tween = EaseKind.QuadraticInOut;
    public EaseCurve? curve;
    /// <summary>Duration in seconds.</summary>
    public float time = 1f;
    /// <summary>Wait in seconds before a tween begins.</summary>
    public float delay;
    protected UIRect? m_Rect;
    public SceneEvent OnPlayFinished = new();
    public SceneEvent OnPlayReverseFinished = new();

    /// <summary>Runs forwards, towards the second end; raises <see cref="OnPlayFinished"/> when done.</summary>
    public abstract void Play();
    /// <summary>Runs backwards, towards the first end; raises <see cref="OnPlayReverseFinished"/> when done.</summary>
    public abstract void PlayReverse();
    /// <summary>Runs backwards without a completion event.</summary>
    public abstract void Rewind();
    /// <summary>Jumps back to the first end.</summary>
    public abstract void ResetTween();

    /// <summary>Forwards when <paramref name="direction"/>, else backwards; nothing without a UI rectangle.</summary>
    public virtual void Play(bool direction)
    {
        if (!CheckRect()) return;
        if (direction) Play();
        else PlayReverse();
    }

    /// <summary>Delay of the tweens started from now on; running ones keep theirs.</summary>
    public void SetDelay(float delayValue) => delay = delayValue;

    /// <summary>Whether the element has a UI rectangle, looking it up when none is cached yet.</summary>
    public bool CheckRect()
    {
        if (m_Rect.Exists()) return true;
        m_Rect = GetComponent<UIRect>();
        return m_Rect != null;
    }

    protected override void OnCreated() => m_Rect = GetComponent<UIRect>();

    /// <summary>Gives a tween with a duration this component's ease, delay and, when given, completion event.</summary>
    protected Tween Configure(Tween started, SceneEvent? whenDone)
    {
        if (tween == EaseKind.Curve) started.WithCurve(curve);
        else started.WithEase(tween);
        started.WithDelay(delay);
        if (whenDone != null) started.WhenDone(whenDone.Invoke);
        return started;
    }

    /// <summary>The cached rectangle, or a warning naming the element when it has none.</summary>
    protected UIRect? RectOrWarn()
    {
        if (CheckRect()) return m_Rect;
        Log.Warning($"{GetType().Name} on '{Owner}' has no UI rectangle to tween");
        return null;
    }
}
