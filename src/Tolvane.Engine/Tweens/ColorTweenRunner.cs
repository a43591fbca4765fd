using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;

namespace Tolvane.Engine.Tweens;

/// <summary>Advances the runtime's colour tweens at the start of every frame, after the clock has moved.</summary>
public sealed class ColorTweenRunner : IFrameSystem
{
    public FramePhase Phase => FramePhase.Tweens;

    private readonly List<ColorTween> tweens = new();
    private readonly List<ColorTween> added = new();
    private readonly Log log;

    internal ColorTweenRunner(Log log) { this.log = log; }

    /// <summary>The runner of a runtime, made and registered on first use.</summary>
    public static ColorTweenRunner Of(Runtime runtime) => runtime.Service<ColorTweenRunner>();

    /// <summary>Tweens not yet complete.</summary>
    public int Count => tweens.Count(t => !t.IsComplete) + added.Count(t => !t.IsComplete);

    internal void Add(ColorTween tween) => added.Add(tween);

    void IFrameSystem.BeforeFrame(Runtime runtime)
    {
        // Tweens started during this update (from a completion callback) begin with the next one.
        tweens.AddRange(added);
        added.Clear();
        double now = runtime.Clock.Time;
        foreach (var tween in tweens)
        {
            try { tween.Advance(now); }
            catch (Exception ex)
            {
                tween.Cancel();
                log.Error($"Colour tween failed and was stopped: {ex}");
            }
        }
        tweens.RemoveAll(t => t.IsComplete);
    }
}
