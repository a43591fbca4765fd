using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;

namespace Tolvane.App.UI;

/// <summary>Tweens the alpha of the UI group on its own object.</summary>
public class UITweenGroupAlpha : UITween
{
    private UIGroup? m_Group;
    public float from;
    public float to = 1f;
    /// <summary>Fades to <see cref="from"/> once when the component starts.</summary>
    public bool playReverseOnStart;

    protected override void OnBegin()
    {
        m_Group = GetComponent<UIGroup>();
        if (playReverseOnStart) PlayReverse();
    }

    public override void Play()
    {
        m_Group = GetComponent<UIGroup>();
        if (GroupOrWarn() is { } group) Configure(Tweening.GroupAlpha(group, to, time), OnPlayFinished);
    }

    public override void PlayReverse()
    {
        m_Group = GetComponent<UIGroup>();
        if (GroupOrWarn() is { } group) Configure(Tweening.GroupAlpha(group, from, time), OnPlayReverseFinished);
    }

    public override void Rewind()
    {
        if (GroupOrWarn() is { } group) Configure(Tweening.GroupAlpha(group, from, time), null);
    }

    public override void ResetTween()
    {
        if (GroupOrWarn() is { } group) Tweening.GroupAlpha(group, from, 0f);
    }

    /// <summary>The cached group (looked up when none is cached yet), or a warning naming the element.</summary>
    private UIGroup? GroupOrWarn()
    {
        if (!m_Group.Exists()) m_Group = GetComponent<UIGroup>();
        if (m_Group != null) return m_Group;
        Log.Warning($"UITweenGroupAlpha on '{Owner}' has no UI group to tween");
        return null;
    }
}
