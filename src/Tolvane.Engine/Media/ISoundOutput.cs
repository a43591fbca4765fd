namespace Tolvane.Engine.Media;

/// <summary>
/// Makes the sound heard. The host registers one in the runtime's services
/// (<c>runtime.Services.Set&lt;ISoundOutput&gt;(...)</c>); without one the engine stays silent. Sources keep their
/// own play state on the engine clock, so the output only has to start and stop voices.
/// </summary>
public interface ISoundOutput
{
    /// <summary>Starts <paramref name="source"/>'s clip after <paramref name="delaySeconds"/>, replacing any voice it has.</summary>
    void Start(SoundSource source, double delaySeconds);
    /// <summary>Silences the source's voice, if it has one.</summary>
    void Stop(SoundSource source);
}
