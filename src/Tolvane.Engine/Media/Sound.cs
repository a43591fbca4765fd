using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Resources;

namespace Tolvane.Engine.Media;

/// <summary>A piece of sound: its content path, sample rate, channel count and length in samples (per channel).</summary>
public sealed class SoundClip
{
    public string Name { get; set; } = "Sound";
    /// <summary>Content path of the file the sound comes from ("media/audio/chime.wav"); empty for none.</summary>
    public string Path { get; set; } = "";
    /// <summary>Samples per second per channel.</summary>
    public int SampleRate { get; set; } = 44100;
    public int Channels { get; set; } = 1;
    /// <summary>Length in samples per channel.</summary>
    public long SampleCount { get; set; }

    /// <summary>Length in seconds.</summary>
    public double Length => SampleRate > 0 ? (double)SampleCount / SampleRate : 0;

    public override string ToString() => Name;

    /// <summary>Reads the format and length of a RIFF/WAVE file (PCM or float); throws FormatException for anything else.</summary>
    public static SoundClip FromWave(ReadOnlySpan<byte> data, string path)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new FormatException("not a RIFF/WAVE file");
        int channels = 0, rate = 0, bits = 0;
        long dataBytes = -1;
        int at = 12;
        while (at + 8 <= data.Length)
        {
            var id = data.Slice(at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(at + 4, 4));
            int body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > data.Length) throw new FormatException("format chunk is too short");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A streamed file may leave the size open; the data then runs to the end of the file.
                dataBytes = Math.Min(size, (long)data.Length - body);
                break;
            }
            long next = (long)body + size + (size & 1);
            if (next > data.Length) break;
            at = (int)next;
        }
        if (channels <= 0 || rate <= 0 || bits <= 0 || bits % 8 != 0) throw new FormatException("no usable format chunk");
        if (dataBytes < 0) throw new FormatException("no data chunk");
        return new SoundClip
        {
            Name = System.IO.Path.GetFileNameWithoutExtension(path),
            Path = path,
            SampleRate = rate,
            Channels = channels,
            SampleCount = dataBytes / (channels * (bits / 8)),
        };
    }

#pragma warning disable CA2255 // the engine registers its own asset kinds when it loads
    [ModuleInitializer]
    internal static void RegisterLoader() =>
        FileResourceSource.RegisterLoader<SoundClip>((full, path) => FromWave(File.ReadAllBytes(full), path));
#pragma warning restore CA2255
}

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

/// <summary>The output when the host registers none: nothing is heard.</summary>
public sealed class SilentSoundOutput : ISoundOutput
{
    public static readonly SilentSoundOutput Instance = new();
    public void Start(SoundSource source, double delaySeconds) { }
    public void Stop(SoundSource source) { }
}

/// <summary>
/// Plays a clip on the object. <see cref="Play"/> takes a start delay counted in samples of the clip. The play
/// state runs on the engine's unscaled clock: a source is playing from the call (through its delay) until a
/// clip that does not loop has run out, it is stopped, or the component is switched off.
/// </summary>
public class SoundSource : Component
{
    private bool playing;
    private double startsAt;

    public SoundClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Looping { get; set; }
    public bool PlayOnStart { get; set; }

    /// <summary>Delay of the last play, in samples.</summary>
    public long LastDelaySamples { get; private set; }
    /// <summary>Unscaled engine time at which the last play begins to sound.</summary>
    public double StartsAt => startsAt;
    /// <summary>Number of plays so far.</summary>
    public int PlayCount { get; private set; }

    private double Now => Runtime?.Clock.UnscaledTime ?? 0;

    /// <summary>Playing or waiting out its start delay.</summary>
    public bool IsPlaying
    {
        get
        {
            if (!playing) return false;
            if (!Looping && Clip != null && Now >= startsAt + Clip.Length) playing = false;
            return playing;
        }
    }

    /// <summary>Playing and past its start delay.</summary>
    public bool IsSounding => IsPlaying && Now >= startsAt;

    /// <summary>Position in the clip in seconds (0 while waiting or stopped).</summary>
    public double Time
    {
        get
        {
            if (!IsPlaying || Clip == null) return 0;
            double t = Math.Max(0, Now - startsAt);
            return Looping && Clip.Length > 0 ? t % Clip.Length : Math.Min(t, Clip.Length);
        }
    }

    protected internal override void OnBegin()
    {
        if (PlayOnStart) Play();
    }

    /// <summary>Plays the clip from its start once <paramref name="delaySamples"/> samples of it have passed; restarts a playing source.</summary>
    public void Play(long delaySamples = 0)
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"SoundSource on {Owner}: cannot play while switched off or on an inactive object");
            return;
        }
        if (Clip == null)
        {
            Log.Warning($"SoundSource on {Owner}: no clip to play");
            return;
        }
        if (delaySamples < 0) delaySamples = 0;
        double delay = Clip.SampleRate > 0 ? (double)delaySamples / Clip.SampleRate : 0;
        playing = true;
        startsAt = Now + delay;
        LastDelaySamples = delaySamples;
        PlayCount++;
        Output.Start(this, delay);
    }

    public void Stop()
    {
        if (!playing) return;
        playing = false;
        Output.Stop(this);
    }

    protected internal override void OnSwitchedOff() => Stop();

    private ISoundOutput Output => Runtime?.Services.Get<ISoundOutput>() ?? SilentSoundOutput.Instance;
}
