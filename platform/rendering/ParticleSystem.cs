using System.Numerics;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Platform.Rendering;

public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
}

/// <summary>
/// A simple emitter of camera-facing particles, simulated in world space with game time.
/// Emits from a sphere (or a cone around the object's forward) at a rate while playing and emitting,
/// plus an optional burst when played.
/// </summary>
public sealed class ParticleSystem : Component
{
    Particle[] particles = new Particle[64];
    float emitDebt;
    float playedTime;
    uint rng = 0x9E3779B9u;

    public int MaxParticles { get; set; } = 500;
    /// <summary>Particles per second while playing.</summary>
    public float RateOverTime { get; set; } = 10f;
    /// <summary>Particles emitted at once by <see cref="Play"/>.</summary>
    public int BurstCount { get; set; }
    /// <summary>Emission on/off: off keeps the system playing but spawns nothing new.</summary>
    public bool EmissionEnabled { get; set; } = true;
    public bool Looping { get; set; } = true;
    /// <summary>Seconds a non-looping system emits for.</summary>
    public float Duration { get; set; } = 1f;
    public bool PlayOnEnable { get; set; } = true;
    public float StartLifetime { get; set; } = 1.5f;
    public float StartSpeed { get; set; } = 2f;
    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; } = 0.05f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    /// <summary>Metres per second squared along world −Y.</summary>
    public float Gravity { get; set; }
    public float ShapeRadius { get; set; } = 0.1f;
    /// <summary>0: in every direction; otherwise a cone of this half-angle (degrees) around forward.</summary>
    public float ConeAngle { get; set; }
    /// <summary>Drawn with additive blending (fire, sparks) instead of alpha blending (smoke).</summary>
    public bool Additive { get; set; }
    public Texture? Texture { get; set; }

    public bool IsPlaying { get; private set; }
    public int ParticleCount { get; private set; }
    /// <summary>Live particles, for drawing.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, ParticleCount);
    internal int slot = -1;

    protected override void OnEnable()
    {
        rng ^= (uint)Object.Name.GetHashCode(StringComparison.Ordinal) | 1u;
        Object.Engine.GetSystem<RenderWorld>().Add(this);
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable()
    {
        Object.Engine.GetSystem<RenderWorld>().Remove(this);
        IsPlaying = false;
    }

    public void Play()
    {
        IsPlaying = true;
        playedTime = 0f;
        emitDebt = 0f;
        if (BurstCount > 0) Emit(BurstCount);
    }

    /// <summary>Stops emitting; live particles finish their lives. With clear, they vanish now.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) ParticleCount = 0;
    }

    public void Clear() => ParticleCount = 0;

    public void Emit(int count)
    {
        var origin = Transform.Position;
        var rot = Transform.Rotation;
        for (int i = 0; i < count; i++)
        {
            if (ParticleCount >= MaxParticles) return;
            if (ParticleCount == particles.Length) Array.Resize(ref particles, Math.Min(MaxParticles, particles.Length * 2));
            var dir = ConeAngle > 0 ? Vector3.Transform(ConeDirection(), rot) : SphereDirection();
            particles[ParticleCount++] = new Particle
            {
                Position = origin + SphereDirection() * ShapeRadius * Next(),
                Velocity = dir * StartSpeed,
                Lifetime = StartLifetime * (0.8f + 0.4f * Next()),
                Size = StartSize,
                Color = StartColor,
            };
        }
    }

    internal void Simulate(float dt)
    {
        if (IsPlaying)
        {
            playedTime += dt;
            if (!Looping && playedTime >= Duration) IsPlaying = false;
            else if (EmissionEnabled && RateOverTime > 0)
            {
                emitDebt += RateOverTime * dt;
                int n = (int)emitDebt;
                emitDebt -= n;
                if (n > 0) Emit(n);
            }
        }
        var g = new Vector3(0, -Gravity * dt, 0);
        for (int i = 0; i < ParticleCount; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i--] = particles[--ParticleCount];
                continue;
            }
            p.Velocity += g;
            p.Position += p.Velocity * dt;
            float t = p.Age / p.Lifetime;
            p.Size = StartSize + (EndSize - StartSize) * t;
            p.Color = Color.Lerp(StartColor, EndColor, t);
        }
    }

    float Next()
    {
        rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
        return (rng & 0xFFFFFF) / (float)0x1000000;
    }

    Vector3 SphereDirection()
    {
        float z = Next() * 2 - 1, a = Next() * MathF.PI * 2, r = MathF.Sqrt(1 - z * z);
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    Vector3 ConeDirection()
    {
        float cosMax = MathF.Cos(ConeAngle * MathUtil.Deg2Rad);
        float z = cosMax + (1 - cosMax) * Next(), a = Next() * MathF.PI * 2, r = MathF.Sqrt(Math.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
