namespace Tolvane.App.Commands;

/// <summary>What a <see cref="PlayAnimationCmd"/> does to its clip when triggered.</summary>
public enum AnimationCommandType
{
    Play = 0,
    PlayBackwards = 1,
    PlayThenReverse = 2,
    Stop = 3,
    Pause = 4,
    Loop = 5,
    LoopBackwards = 6,
    PingPong = 7,
    Rewind = 8,
    NULL = 9,
}
