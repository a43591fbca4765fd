namespace Tolvane.Engine.Media;

/// <summary>The output when the host registers none: nothing is heard.</summary>
public sealed class SilentSoundOutput : ISoundOutput
{
    public static readonly SilentSoundOutput Instance = new();
    public void Start(SoundSource source, double delaySeconds) { }
    public void Stop(SoundSource source) { }
}
