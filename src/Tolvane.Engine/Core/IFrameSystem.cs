namespace Tolvane.Engine.Core;

/// <summary>A subsystem that runs at fixed points of every frame (input, tracking, tweens).</summary>
public interface IFrameSystem
{
    /// <summary>Its place in the frame's schedule.</summary>
    FramePhase Phase { get; }

    /// <summary>Before components begin and step: input, tracker results, pending loads.</summary>
    void BeforeFrame(Runtime runtime) { }
    /// <summary>After the routines have resumed and before the after-frame step.</summary>
    void AfterRoutines(Runtime runtime) { }
    /// <summary>At the very end of the frame, after deferred destruction.</summary>
    void EndOfFrame(Runtime runtime) { }
}
