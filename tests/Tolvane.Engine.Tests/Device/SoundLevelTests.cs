/*
 * Checks that SoundLevel moves the volume in steps between 0 and 100, silences it through mute
 * without losing it, and keeps both in the runtime's settings.
 */
using Tolvane.Engine.Device;
using Tolvane.TestSupport;

namespace Tolvane.Engine.Tests.Device;

public class SoundLevelTests
{
    [Fact]
    public void The_volume_moves_in_steps_within_its_range_mute_is_a_switch_and_both_are_kept_in_the_settings()
    {
        using var t = new TestRuntime();
        var level = SoundLevel.Of(t.Runtime);
        Assert.Equal((100, false, 100), (level.Volume, level.Muted, level.Effective));   // nothing stored: full
        level.Louder();
        Assert.Equal(100, level.Volume);
        // Twelve steps are more than the range holds, so the volume must stop at 0 and not go
        // negative.
        for (int i = 0; i < 12; i++) level.Quieter();
        Assert.Equal(0, level.Volume);
        level.SetVolume(70);
        level.ToggleMute();
        Assert.Equal((70, true, 0), (level.Volume, level.Muted, level.Effective));
        level.Louder();                                                      // a volume key un-mutes
        Assert.Equal((80, false, 80), (level.Volume, level.Muted, level.Effective));
        level.ToggleMute();
        // Muting again leaves the stored volume at 80 and stores the switch as 1.
        Assert.Equal((80, 1), (t.Runtime.Settings.GetInt(SoundLevel.VolumeKey), t.Runtime.Settings.GetInt(SoundLevel.MutedKey)));

        using var next = new TestRuntime();
        // Written before SoundLevel is first asked for on this runtime; the 250 is cut to 100 when
        // read.
        next.Runtime.Settings.SetInt(SoundLevel.VolumeKey, 250);             // out of range in the store
        Assert.Equal(100, SoundLevel.Of(next.Runtime).Volume);
    }
}
