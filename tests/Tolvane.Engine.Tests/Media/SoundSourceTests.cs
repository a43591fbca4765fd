/*
 * Checks how a SoundSource follows its clock and how wave bytes become a SoundClip. The playback
 * tests take a runtime, a source and a recording output from Setup, call Play, move time on with
 * Tick, and then compare the source's state with the calls the output received. Time passes only
 * through the ticks' arguments, so no test waits for a sound. The loading tests build their bytes
 * with Wave, which go either straight into SoundClip.FromWave or through files that a
 * FileResourceSource reads.
 */
using System.Buffers.Binary;
using Tolvane.Engine.Media;
using Tolvane.Engine.Resources;
using Tolvane.TestSupport;

namespace Tolvane.Engine.Tests.Media;

public class SoundSourceTests
{
    /// <summary>
    /// The clip lasts samples / sampleRate seconds, so 500 samples at 1000 Hz are 0.5 s. The caller
    /// has to dispose the returned runtime.
    /// </summary>
    private static (TestRuntime, SoundSource, RecordingSoundOutput) Setup(int sampleRate, long samples, bool looping = false)
    {
        var t = new TestRuntime();
        var output = RecordingSoundOutput.InstallIn(t.Runtime);
        var source = t.Create("Speaker").AddComponent<SoundSource>();
        source.Clip = new SoundClip { Name = "Chime", SampleRate = sampleRate, SampleCount = samples };
        source.Looping = looping;
        // Moves the clock on before a test plays anything, so a StartsAt that left out the current
        // time would not match.
        t.Tick(0.5);
        return (t, source, output);
    }

    [Theory]
    [InlineData(1000, 250, 0.25)]
    [InlineData(44100, 1000, 1000.0 / 44100)]
    [InlineData(8000, 0, 0.0)]
    [InlineData(1000, -5, 0.0)]
    public void A_delay_in_samples_of_the_clip_holds_the_sound_back_that_long(int rate, long delay, double seconds)
    {
        var (t, source, output) = Setup(rate, samples: rate); // one second of sound
        using var _ = t;
        double at = t.Clock.UnscaledTime;

        source.Play(delay);

        Assert.True(source.IsPlaying);
        // 1000 samples at 44100 Hz are about 0.0227 s; -5 samples count as no delay, so the start
        // is the current time.
        Assert.Equal(at + seconds, source.StartsAt, 9);
        var start = Assert.Single(output.Starts);
        Assert.Equal(seconds, start.DelaySeconds, 9);
        Assert.Equal(Math.Max(0, delay), source.LastDelaySamples);
        // Without a delay the source is sounding as soon as Play returns, before any tick; with
        // one it is playing but not yet sounding.
        Assert.Equal(seconds == 0, source.IsSounding);
    }

    [Fact]
    public void A_delayed_sound_begins_after_its_delay_and_ends_after_its_length_unless_it_loops()
    {
        var (t, once, _) = Setup(1000, samples: 500);
        using var _t = t;
        var loop = t.Create("Loop").AddComponent<SoundSource>();
        loop.Clip = once.Clip;
        loop.Looping = true;
        t.Tick(0.25);

        once.Play(250);
        loop.Play(250);
        // The steps are binary fractions, which add up without rounding error.
        t.Tick(0.125);
        Assert.False(once.IsSounding);
        Assert.Equal(0, once.Time);
        t.Tick(0.25);                     // 0.125 s into the sound
        Assert.True(once.IsSounding);
        Assert.Equal(0.125, once.Time, 9);
        // Now 0.875 s after Play. The loop is 0.625 s past its delay, which is one round of 0.5 s
        // and 0.125 s of the next.
        t.Tick(0.5);                      // past 0.25 s delay + 0.5 s length
        Assert.False(once.IsPlaying);
        Assert.True(loop.IsSounding);
        Assert.Equal(0.125, loop.Time, 9);
    }

    [Fact]
    public void Switching_a_playing_source_off_stops_it_and_a_switched_off_source_does_not_play()
    {
        var (t, source, output) = Setup(1000, samples: 10_000);
        using var _ = t;
        source.Play();
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        Assert.Equal(new[] { "start", "stop" }, output.Calls.Select(c => c.Kind));

        // A refused Play leaves PlayCount at 1, from the first call.
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Equal(1, source.PlayCount);
        Assert.True(t.Logs.Contains("cannot play while switched off"));
    }

    /// <summary>
    /// Builds a PCM wave file in memory: a 12-byte RIFF header, a 24-byte format chunk and, if
    /// asked for, a data chunk of silence. 1200 stereo frames of 24 bits give 7200 data bytes.
    /// </summary>
    private static byte[] Wave(int channels, int rate, int bits, int frames, bool withData = true)
    {
        int dataBytes = frames * channels * bits / 8;
        var b = new byte[12 + 24 + (withData ? 8 + dataBytes : 0)];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the 8 bytes of its own tag and size field.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        "WAVE"u8.CopyTo(b.AsSpan(8));
        "fmt "u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), (short)bits);
        if (withData)
        {
            "data"u8.CopyTo(b.AsSpan(36));
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        }
        return b;
    }

    [Theory]
    [InlineData(1, 44100, 16, 4410)]
    [InlineData(2, 48000, 24, 1200)]
    public void A_wave_file_gives_its_sample_rate_channels_and_length(int channels, int rate, int bits, int frames)
    {
        var clip = SoundClip.FromWave(Wave(channels, rate, bits, frames), "media/audio/chime.wav");
        Assert.Equal((rate, channels, (long)frames, "chime"), (clip.SampleRate, clip.Channels, clip.SampleCount, clip.Name));
        Assert.Equal((double)frames / rate, clip.Length, 9);
    }

    [Fact]
    public void Wave_files_load_as_sound_clips_from_the_content_folder_and_damaged_ones_are_refused_with_their_path()
    {
        using var t = new TestRuntime();
        var folder = Directory.CreateTempSubdirectory("tolvane-sound");
        try
        {
            Directory.CreateDirectory(Path.Combine(folder.FullName, "media"));
            File.WriteAllBytes(Path.Combine(folder.FullName, "media", "good.wav"), Wave(1, 22050, 16, 22050));
            // Ends after the format chunk with a RIFF size that matches, so the absent data chunk
            // is the only damage.
            File.WriteAllBytes(Path.Combine(folder.FullName, "media", "bad.wav"), Wave(1, 22050, 16, 10, withData: false));
            var resources = new FileResourceSource(folder.FullName, "public", log: t.Runtime.Log);

            Assert.Equal(1.0, resources.Load<SoundClip>("media/good.wav")!.Length, 9);
            Assert.Null(resources.Load<SoundClip>("media/bad.wav"));
            Assert.True(t.Logs.Contains("'media/bad.wav' could not be loaded as SoundClip: no data chunk"));
        }
        finally { folder.Delete(recursive: true); }
    }
}
