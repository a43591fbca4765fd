using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;

namespace Tolvane.Engine.Media;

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
