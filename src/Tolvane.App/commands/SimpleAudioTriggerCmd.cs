using Tolvane.Engine.Core;
using Tolvane.Engine.Media;

namespace Tolvane.App.Commands;

/// <summary>
/// Plays the sound sources of its own object, gathered once when the command starts, each with a start delay of
/// 1000 samples. Sources added later are not played, and a trigger before the start plays nothing.
/// </summary>
public class SimpleAudioTriggerCmd : QuorinCommand
{
    /// <summary>The start delay of every play, in samples of the clip.</summary>
    public const long DelaySamples = 1000;

    private readonly List<SoundSource> audioSources = new();

    public IReadOnlyList<SoundSource> AudioSources => audioSources;

    protected override void OnBegin()
    {
        audioSources.AddRange(GetComponents<SoundSource>());
        base.OnBegin();
    }

    public override void Trigger()
    {
        foreach (var source in audioSources)
            if (source.Exists()) source.Play(DelaySamples);
        Deactivate();
    }
}
