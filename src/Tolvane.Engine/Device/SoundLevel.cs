using Tolvane.Engine.Core;

namespace Tolvane.Engine.Device;

/// <summary>
/// The application's sound level, as the device's volume keys set it: a volume from 0 to 100 in steps of
/// <see cref="Step"/> and a mute switch, kept in the settings store ("Volume", "Muted") so they last across runs.
/// Video and sound backends play at <see cref="Effective"/>.
/// </summary>
public sealed class SoundLevel
{
    public const string VolumeKey = "Volume", MutedKey = "Muted";
    public const int Step = 10, Full = 100;

    private readonly Runtime runtime;
    private bool loaded;
    private int volume = Full;
    private bool muted;

    internal SoundLevel(Runtime runtime) { this.runtime = runtime; }

    public static SoundLevel Of(Runtime runtime) => runtime.Service<SoundLevel>();

    /// <summary>0 to 100; a store without the key plays at full volume.</summary>
    public int Volume { get { Load(); return volume; } }
    public bool Muted { get { Load(); return muted; } }
    /// <summary>What plays: 0 while muted, else the volume.</summary>
    public int Effective => Muted ? 0 : Volume;

    /// <summary>Raised after the volume or the mute switch changed.</summary>
    public event Action? Changed;

    public void SetVolume(int value)
    {
        Load();
        value = Math.Clamp(value, 0, Full);
        if (value == volume && !muted) return;
        volume = value;
        muted = false;
        Store();
    }

    public void Louder() => SetVolume(Volume + Step);
    public void Quieter() => SetVolume(Volume - Step);

    public void ToggleMute()
    {
        Load();
        muted = !muted;
        Store();
    }

    private void Load()
    {
        if (loaded) return;
        loaded = true;
        var store = runtime.Settings;
        volume = store.HasKey(VolumeKey) ? Math.Clamp(store.GetInt(VolumeKey, Full), 0, Full) : Full;
        muted = store.GetInt(MutedKey) == 1;
    }

    private void Store()
    {
        var store = runtime.Settings;
        store.SetInt(VolumeKey, volume);
        store.SetInt(MutedKey, muted ? 1 : 0);
        store.Save();
        runtime.Log.Info($"Sound: volume {volume}{(muted ? ", muted" : "")}");
        Changed?.Invoke();
    }
}
