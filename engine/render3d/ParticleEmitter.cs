using System.Numerics;

namespace Engine;

public enum ParticleSpace { Local, World }

/// <summary>A burst of particles: <see cref="Count"/> at <see cref="Time"/>, repeated every <see cref="Interval"/> for <see cref="Cycles"/> times (0: without end).</summary>
public readonly record struct ParticleBurst(float Time, int Count, int Cycles = 1, float Interval = 0.01f);

/// <summary>
/// A small CPU particle emitter drawn as camera-facing quads: emission over time plus bursts, a cone
/// around the object's +z, life, speed, size, colour and gravity, in world or local space. It runs on
/// game time in the late step, so tests drive it with the manual clock.
/// </summary>
public sealed class ParticleEmitter : Component, IListSlot
{
    internal struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Lifetime, Size;
        public Color Color;
    }

    Particle[] particles = new Particle[64];
    int count;
    float elapsed, rateCarry;
    int[] burstFired = [];
    ParticleBurst[] bursts = [];
    SeededRandom random = new(1);
    bool playing;

    int IListSlot.Slot { get; set; } = -1;

    public float StartLifetime { get; set; } = 5f;
    public float StartSpeed { get; set; } = 5f;
    public float StartSize { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Multiplies the world gravity (9.81 m/s² down).</summary>
    public float GravityModifier { get; set; }
    public int MaxParticles { get; set; } = 1000;
    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.Local;
    public float RateOverTime { get; set; } = 10f;
    /// <summary>Cone half-angle in degrees around +z (0: a straight jet).</summary>
    public float ConeAngle { get; set; } = 25f;
    public float ConeRadius { get; set; } = 1f;
    public bool PlayOnEnable { get; set; } = true;
    /// <summary>Null draws the emitter's default additive material.</summary>
    public Material? Material { get; set; }

    public const float Gravity = 9.81f;

    public ParticleBurst[] Bursts
    {
        get => (ParticleBurst[])bursts.Clone();
        set
        {
            bursts = value is null ? [] : (ParticleBurst[])value.Clone();
            burstFired = new int[bursts.Length];
        }
    }

    public void SetBursts(params ParticleBurst[] list) => Bursts = list;

    /// <summary>Seeds the emitter's own random sequence (spread directions and spawn points).</summary>
    public void Seed(int seed) => random = new SeededRandom(seed);

    public bool IsPlaying => playing;
    public int ParticleCount => count;
    internal ReadOnlySpan<Particle> Live => particles.AsSpan(0, count);

    public void Play()
    {
        if (playing) return;
        playing = true;
        elapsed = 0f;
        rateCarry = 0f;
        if (burstFired.Length != bursts.Length) burstFired = new int[bursts.Length];
        Array.Clear(burstFired);
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles vanish too.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        if (clear) Clear();
    }

    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles now (within the maximum).</summary>
    public void Emit(int n)
    {
        for (int i = 0; i < n && count < MaxParticles; i++) Spawn();
    }

    protected internal override void OnEnable()
    {
        Render3dState.Current.emitters.Add(this);
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable() => Render3dState.Current.emitters.Remove(this);

    protected internal override void LateUpdate() => Simulate(Time.Delta);

    /// <summary>Advances emission and the particles by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt < 0) return;
        var gravity = new Vector3(0, -Gravity * GravityModifier, 0);
        if (SimulationSpace == ParticleSpace.Local) gravity = Transform.InverseTransformDirection(gravity);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                i--;
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
        }
        if (!playing) return;

        // Bursts fire at their times from the start of play; the one at t = 0 fires on the first step.
        for (int b = 0; b < bursts.Length; b++)
        {
            var burst = bursts[b];
            float interval = MathF.Max(0.0001f, burst.Interval);
            while ((burst.Cycles <= 0 || burstFired[b] < burst.Cycles) && elapsed >= burst.Time + burstFired[b] * interval)
            {
                burstFired[b]++;
                Emit(burst.Count);
            }
        }
        rateCarry += RateOverTime * dt;
        int due = (int)rateCarry;
        rateCarry -= due;
        Emit(due);
        elapsed += dt;
    }

    void Spawn()
    {
        if (count == particles.Length) Array.Resize(ref particles, Math.Min(Math.Max(16, count * 2), Math.Max(MaxParticles, 16)));
        // A point on the cone's base disc and a direction inside the cone, both around local +z.
        var disc = random.InsideUnitCircle * ConeRadius;
        float spread = MathF.Tan(Math.Clamp(ConeAngle, 0f, 89f) * Rotation.Deg2Rad);
        var local = new Vector3(disc.X, disc.Y, 0);
        var d = ConeRadius > 0 ? disc / ConeRadius : random.InsideUnitCircle;
        var dirLocal = Vector3.Normalize(new Vector3(d.X * spread, d.Y * spread, 1f));
        var p = new Particle
        {
            Lifetime = MathF.Max(0.0001f, StartLifetime),
            Size = StartSize,
            Color = StartColor,
        };
        if (SimulationSpace == ParticleSpace.World)
        {
            p.Position = Transform.TransformPoint(local);
            p.Velocity = Transform.TransformDirection(dirLocal) * StartSpeed;
        }
        else
        {
            p.Position = local;
            p.Velocity = dirLocal * StartSpeed;
        }
        particles[count++] = p;
    }

    /// <summary>World velocity of live particle <paramref name="i"/>.</summary>
    public Vector3 ParticleVelocity(int i)
        => SimulationSpace == ParticleSpace.World ? particles[i].Velocity : Transform.TransformDirection(particles[i].Velocity);

    /// <summary>World position of live particle <paramref name="i"/>.</summary>
    public Vector3 ParticlePosition(int i)
        => SimulationSpace == ParticleSpace.World ? particles[i].Position : Transform.TransformPoint(particles[i].Position);
}
