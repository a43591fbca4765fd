using Tolvane.Engine.Core;
using Tolvane.Engine.Media;

namespace Tolvane.TestSupport;

/// <summary>A sound output that hears nothing and writes down every start and stop it is asked for.</summary>
public sealed class RecordingSoundOutput : ISoundOutput
{
    public sealed record Call(string Kind, SoundSource Source, double DelaySeconds, double AtTime);

    public List<Call> Calls { get; } = new();
    /// <summary>The engine clock that times the calls.</summary>
    public Clock? Clock { get; init; }

    public IEnumerable<Call> Starts => Calls.Where(c => c.Kind == "start");

    public static RecordingSoundOutput InstallIn(Runtime runtime)
    {
        var output = new RecordingSoundOutput { Clock = runtime.Clock };
        runtime.Services.Set<ISoundOutput>(output);
        return output;
    }

    public void Start(SoundSource source, double delaySeconds) =>
        Calls.Add(new Call("start", source, delaySeconds, Clock?.UnscaledTime ?? 0));

    public void Stop(SoundSource source) =>
        Calls.Add(new Call("stop", source, 0, Clock?.UnscaledTime ?? 0));
}
