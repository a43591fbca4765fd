namespace Tolvane.App.Commands;

/// <summary>Which kind of animation component a <see cref="PlayAnimationCmd"/> drives.</summary>
public enum AnimateClass { Animator = 0, Animation = 1 }
