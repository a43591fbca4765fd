/*
 * Checks how a particle system fills and empties as the test clock runs, once for steady emission
 * and once for a single burst. Settings are made before the first tick, because that tick starts a
 * system unless PlayOnStart is off.
 */
using Tolvane.Engine.Media;
using Tolvane.TestSupport;

namespace Tolvane.Engine.Tests.Media;

public class ParticleSystemTests
{
    [Fact]
    public void Emission_off_lets_the_living_particles_run_out_while_the_system_keeps_playing()
    {
        using var t = new TestRuntime();
        var ps = t.Create("Sparks").AddComponent<ParticleSystem>();
        ps.RatePerSecond = 60;
        ps.Lifetime = 0.5f;
        ps.BurstCount = 5;
        t.Tick();
        Assert.True(ps.IsPlaying);
        t.Run(0.4);
        Assert.True(ps.ParticleCount > 5);
        ps.EmissionEnabled = false;
        // 0.6 s outlasts the 0.5 s lifetime, so even the youngest particle is gone.
        t.Run(0.6);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        ps.EmissionEnabled = true;
        // Play on a system already playing fires the burst again at once, before another tick.
        ps.Play();
        Assert.Equal(5, ps.ParticleCount);
    }

    [Fact]
    public void A_one_shot_burst_stops_after_its_duration()
    {
        using var t = new TestRuntime();
        var ps = t.Create("Burst").AddComponent<ParticleSystem>();
        ps.PlayOnStart = false;
        ps.Looping = false;
        ps.Duration = 0.5f;
        ps.RatePerSecond = 0;
        ps.BurstCount = 20;
        t.Tick();
        Assert.False(ps.IsPlaying);
        ps.Play();
        Assert.Equal(20, ps.ParticleCount);
        t.Run(0.6);
        Assert.False(ps.IsPlaying);
    }
}
