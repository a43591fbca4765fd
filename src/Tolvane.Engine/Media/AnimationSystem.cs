/*
 * Drives clip playback: components add themselves when switched on and remove themselves when
 * switched off, and BeforeFrame hands each the clock's frame interval in the order they were
 * added.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;

namespace Tolvane.Engine.Media;

/// <summary>Advances the switched-on animation components once a frame, before the components' frame steps.</summary>
public sealed class AnimationSystem : IFrameSystem
{
    public FramePhase Phase => FramePhase.Animation;

    private readonly List<IAnimated> animated = new();
    private readonly Log log;

    internal AnimationSystem(Log log) { this.log = log; }

    public static AnimationSystem Of(Runtime runtime) => runtime.Service<AnimationSystem>();

    /// <summary>
    /// A second entry would advance the component twice a frame.
    /// </summary>
    internal void Add(IAnimated a) { if (!animated.Contains(a)) animated.Add(a); }
    internal void Remove(IAnimated a) => animated.Remove(a);

    public void BeforeFrame(Runtime runtime)
    {
        float dt = runtime.Clock.DeltaTime;
        // Iterates a copy, because an Advance that switches a component on or off changes the
        // list.
        foreach (var a in animated.ToList())
        {
            try { a.Advance(dt); }
            catch (Exception ex) { log.Error($"{a} failed in its animation step: {ex}"); }
        }
    }
}
