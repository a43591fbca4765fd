using Tolvane.Engine.Core;

namespace Tolvane.Engine.Media;

/// <summary>
/// When decorative motion (particles) takes its steps: <see cref="StepsPerSecond"/> a second, the picture rate of
/// a story's video, not every frame. While a video plays, a step is taken with each of its new pictures (once at
/// least half a step has passed since the last), so that a playing story changes the screen once per picture
/// instead of once for the picture and again for the particles in between; without a video, or while it holds
/// still (paused, stalled), the steps keep their own pace. The motion itself is not slowed: each step covers all
/// the time since the one before.
/// </summary>
public sealed class MotionPace : IFrameSystem
{
    /// <summary>Steps of decorative motion a second, on their own pace.</summary>
    public const double StepsPerSecond = 25;

    private const double StepSeconds = 1.0 / StepsPerSecond;
    private double sinceStep;

    public static MotionPace Of(Runtime runtime) => runtime.Service(rt => new MotionPace());

    public FramePhase Phase => FramePhase.Animation;

    /// <summary>Whether decorative motion steps in this frame.</summary>
    public bool StepsNow { get; private set; }

    void IFrameSystem.BeforeFrame(Runtime runtime) =>
        Advance(runtime.Clock.DeltaTime, runtime.Services.Get<VideoSystem>()?.NewPictures > 0);

    /// <summary>The frame's interval and whether a playing video showed a new picture in it; sets <see cref="StepsNow"/>.</summary>
    public void Advance(double dt, bool newPicture)
    {
        sinceStep += Math.Max(0, dt);
        if (newPicture && sinceStep >= StepSeconds / 2 - Clock.Epsilon)
        {
            StepsNow = true;
            sinceStep = 0;
        }
        else if (sinceStep >= StepSeconds - Clock.Epsilon)
        {
            StepsNow = true;
            // The remainder is kept, so that at any frame rate the steps come StepsPerSecond times a second on average.
            sinceStep = Math.Min(sinceStep - StepSeconds, StepSeconds);
            if (sinceStep < 0) sinceStep = 0;
        }
        else StepsNow = false;
    }
}
