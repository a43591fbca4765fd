namespace Tolvane.Engine.Media;

/// <summary>A named state of a <see cref="StateAnimator"/>: the clip it plays, its speed, whether it loops.</summary>
public sealed class AnimatorState
{
    public string Name { get; set; } = "State";
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;
    public bool Loop { get; set; }
}
