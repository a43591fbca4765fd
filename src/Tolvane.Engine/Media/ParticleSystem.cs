using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Media;

/// <summary>
/// A particle emitter simulated on the engine clock. Playing with emission on emits <see cref="RatePerSecond"/>
/// particles a second, plus a burst of <see cref="BurstCount"/> at each start of a cycle; switching emission off
/// lets the living particles run out. The player draws the particles as coloured points. The particles move in the
/// steps of the runtime's <see cref="MotionPace"/>, not every frame.
/// </summary>
public class ParticleSystem : Component
{
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
    }

    private readonly List<Particle> particles = new();
    private double cycleTime;
    private double emitDebt;
    private Random random = new(1);

    public bool PlayOnStart { get; set; } = true;
    public bool Looping { get; set; } = true;
    /// <summary>Length of one cycle in seconds; a looping system starts a new cycle (and burst) after it.</summary>
    public float Duration { get; set; } = 5f;
    public float RatePerSecond { get; set; } = 10f;
    public int BurstCount { get; set; }
    public float Lifetime { get; set; } = 1.5f;
    public float Speed { get; set; } = 0.3f;
    public float Size { get; set; } = 0.02f;
    public Color Color { get; set; } = Color.White;
    public int MaxParticles { get; set; } = 500;
    /// <summary>Seed of the emitter's random directions, so runs repeat exactly.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>The emission switch: off, nothing new is emitted but the system keeps playing.</summary>
    public bool EmissionEnabled { get; set; } = true;
    public bool IsPlaying { get; private set; }
    public int ParticleCount => particles.Count;
    public IReadOnlyList<Particle> Particles => particles;
    /// <summary>Playing, or particles still alive.</summary>
    public bool IsAlive => IsPlaying || particles.Count > 0;

    protected internal override void OnBegin()
    {
        pace ??= MotionPace.Of(Runtime!);
        if (PlayOnStart) Play();
    }

    /// <summary>Starts (or restarts) a cycle, with its burst when emission is on.</summary>
    public void Play()
    {
        if (!IsPlaying) random = new Random(Seed);
        // A system that shows nothing starts its motion now, not at the last step.
        if (!IsAlive) sinceStep = 0;
        IsPlaying = true;
        cycleTime = 0;
        emitDebt = 0;
        if (EmissionEnabled) Emit(BurstCount);
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the living particles vanish too.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) particles.Clear();
    }

    public void Clear() => particles.Clear();

    /// <summary>Emits a number of particles at once.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count && particles.Count < MaxParticles; i++)
        {
            var dir = new Vector3((float)(random.NextDouble() * 2 - 1), (float)(random.NextDouble() * 2 - 1), (float)random.NextDouble());
            if (dir.LengthSquared() < 1e-6f) dir = Vector3.UnitZ;
            particles.Add(new Particle { Position = Vector3.Zero, Velocity = Vector3.Normalize(dir) * Speed, Age = 0, Lifetime = Lifetime });
        }
    }

    private MotionPace? pace;
    private float sinceStep;

    // The particles move in the steps of the runtime's decorative motion, each step covering the time since the last.
    protected internal override void OnFrame()
    {
        pace ??= MotionPace.Of(Runtime!);
        sinceStep += Runtime!.Clock.DeltaTime;
        if (!pace.StepsNow) return;
        Simulate(sinceStep);
        sinceStep = 0;
    }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        for (int i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { particles.RemoveAt(i); continue; }
            p.Position += p.Velocity * dt;
            particles[i] = p;
        }
        if (!IsPlaying) return;
        cycleTime += dt;
        if (cycleTime >= Duration)
        {
            if (!Looping) { IsPlaying = false; return; }
            cycleTime -= Duration;
            if (EmissionEnabled) Emit(BurstCount);
        }
        if (!EmissionEnabled) return;
        emitDebt += RatePerSecond * dt;
        int n = (int)emitDebt;
        if (n > 0) { emitDebt -= n; Emit(n); }
    }
}
