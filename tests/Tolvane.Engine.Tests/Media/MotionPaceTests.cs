using Tolvane.Engine.Media;
using Tolvane.TestSupport;

namespace Tolvane.Engine.Tests.Media;

public class MotionPaceTests
{
    // Frames at a rate, with a video's new pictures at another (0: none): steps a second and how many steps missed a picture.
    [Theory]
    [InlineData(60, 0, 25)]
    [InlineData(144, 0, 25)]
    [InlineData(30, 0, 25)]     // a step every frame and a bit: 30 frames hold at most 30 steps, 25 are due
    [InlineData(60, 25, 25)]
    [InlineData(60, 30, 30)]
    [InlineData(60, 60, 30)]
    public void Steps_come_at_their_own_pace_and_with_a_videos_pictures(int frameRate, int pictureRate, int stepsPerSecond)
    {
        var pace = new MotionPace();
        int steps = 0, stepsOffPicture = 0, frames = frameRate * 10;
        double dt = 1.0 / frameRate;
        long lastPicture = -1;
        for (int i = 1; i <= frames; i++)
        {
            long picture = pictureRate > 0 ? (long)Math.Floor(i * dt * pictureRate + 1e-9) : -1;
            bool newPicture = picture != lastPicture && pictureRate > 0;
            lastPicture = picture;
            pace.Advance(dt, newPicture);
            if (!pace.StepsNow) continue;
            steps++;
            if (pictureRate > 0 && !newPicture) stepsOffPicture++;
        }
        Assert.InRange(steps / 10.0, stepsPerSecond - 0.5, stepsPerSecond + 0.5);
        // With a video of at most the pace's rate every step is one of its pictures: the screen changes once a picture.
        if (pictureRate is > 0 and <= 25) Assert.Equal(0, stepsOffPicture);
    }

    [Fact]
    public void Particles_move_in_steps_that_cover_all_the_time_between_them()
    {
        using var t = new TestRuntime();
        var ps = t.Create("Sparks").AddComponent<ParticleSystem>();
        ps.RatePerSecond = 0;
        ps.BurstCount = 1;
        ps.Lifetime = 10;
        t.Tick();
        var ages = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            t.Tick();
            ages.Add(ps.Particles[0].Age);
        }
        // One second of frames: the particle's age changed some 25 times, not 60, and it is about a second old.
        Assert.InRange(ages.Distinct().Count(), 24, 26);
        Assert.InRange(ages[^1], 1.0f - 1.5f / 25, 1.0f + 1.5f / 60);
    }
}
