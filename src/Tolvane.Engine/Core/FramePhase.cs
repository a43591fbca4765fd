namespace Tolvane.Engine.Core;

/// <summary>
/// Where a frame system runs in the frame, in this order, whatever order the systems were first used in: input,
/// finished loads, the tracker's reports, video pictures and ends, animation, tweens, the UI, then saving.
/// The components' own frame steps come after every system's <see cref="IFrameSystem.BeforeFrame"/>.
/// </summary>
public enum FramePhase
{
    Input = 0,
    Loading = 1,
    Tracker = 2,
    Video = 3,
    Animation = 4,
    Tweens = 5,
    UI = 6,
    Saving = 7,
}
