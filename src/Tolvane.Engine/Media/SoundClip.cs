using System.Buffers.Binary;
using System.Runtime.CompilerServices;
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
