using System.Numerics;

namespace DravikCity.Platform.Rendering;

/// <summary>The few effects the game shows.</summary>
public enum ParticleKind
{
    Fire,
    Smoke,
    Sparkle,
    Sweat,
}

/// <summary>One live particle in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Progress => Lifetime <= 0 ? 1f : Age / Lifetime;
}

/// <summary>
/// A simple particle effect: while playing it emits particles of its kind around its object, which rise, drift and
/// fade; <see cref="Stop"/> lets the live ones die out. The simulation runs in game time; the renderer only draws
/// <see cref="Particles"/>.
/// </summary>
public sealed class ParticleEmitter : Component, IRegistered
{
    int IRegistered.RegistryIndex { get; set; } = -1;

    private const int Capacity = 96;

    private readonly Particle[] _particles = new Particle[Capacity];
    private int _count;
    private float _emitDebt;
    private float _playedFor;
    private uint _rng = 0x9E3779B9u;

    public ParticleKind Kind { get; set; } = ParticleKind.Sparkle;

    /// <summary>Particles per second while playing.</summary>
    public float Rate { get; set; } = 12f;

    /// <summary>Radius of the area particles are born in, in world units.</summary>
    public float Radius { get; set; } = 0.4f;

    public Vector3 Offset { get; set; }

    /// <summary>Multiplies the kind's particle size.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Keep emitting until stopped; otherwise stop after <see cref="Duration"/> seconds.</summary>
    public bool Loop { get; set; } = true;

    public float Duration { get; set; } = 1f;

    public bool PlayOnEnable { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Live particles; only the first <see cref="Count"/> are in use.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public int Count => _count;

    /// <summary>True while something is still on screen (playing, or particles dying out).</summary>
    public bool HasParticlesOrPlays => IsPlaying || _count > 0;

    public void Play()
    {
        IsPlaying = true;
        _playedFor = 0;
    }

    /// <summary>Stops emitting; live particles fade out.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Stops and removes every particle at once.</summary>
    public void Clear()
    {
        IsPlaying = false;
        _count = 0;
        _emitDebt = 0;
    }

    /// <summary>Seeds the emitter's own random sequence, so a run can be repeated.</summary>
    public void Seed(int seed) => _rng = (uint)seed * 2654435761u + 1u;

    protected internal override void OnEnable()
    {
        gameObject.Engine.Rendering.Add(this);
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        gameObject.Engine.Rendering.Remove(this);
        Clear();
    }

    protected internal override void Update() => Simulate(Time.deltaTime);

    /// <summary>Advances the effect by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0)
        {
            return;
        }

        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }

            p.Position += p.Velocity * dt;
            switch (Kind)
            {
                case ParticleKind.Sweat:
                    p.Velocity += new Vector3(0, -6f, 0) * dt;
                    break;
                case ParticleKind.Smoke:
                    p.Size += 0.5f * Scale * dt;
                    break;
                case ParticleKind.Fire:
                    p.Size = MathF.Max(0.02f, p.Size - 0.35f * Scale * dt);
                    break;
            }
        }

        if (!IsPlaying)
        {
            return;
        }

        _playedFor += dt;
        if (!Loop && _playedFor >= Duration)
        {
            IsPlaying = false;
            return;
        }

        _emitDebt += Rate * dt;
        var origin = transform.position + Offset;
        while (_emitDebt >= 1f)
        {
            _emitDebt -= 1f;
            if (_count < Capacity)
            {
                _particles[_count++] = Spawn(origin);
            }
        }
    }

    private Particle Spawn(Vector3 origin)
    {
        var angle = Next() * MathF.Tau;
        var r = MathF.Sqrt(Next()) * Radius;
        var pos = origin + new Vector3(MathF.Cos(angle) * r, 0, MathF.Sin(angle) * r);
        var jitter = new Vector3(Next() - 0.5f, 0, Next() - 0.5f);
        return Kind switch
        {
            ParticleKind.Fire => new Particle
            {
                Position = pos, Velocity = jitter * 0.6f + new Vector3(0, 2.2f + Next(), 0), Lifetime = 0.6f + 0.4f * Next(),
                Size = (0.35f + 0.2f * Next()) * Scale, Color = Next() < 0.5f ? new Color(1f, 0.55f, 0.1f) : new Color(1f, 0.85f, 0.2f),
            },
            ParticleKind.Smoke => new Particle
            {
                Position = pos + new Vector3(0, 0.5f, 0), Velocity = jitter * 0.5f + new Vector3(0, 1.3f, 0), Lifetime = 1.6f + Next(),
                Size = (0.3f + 0.2f * Next()) * Scale, Color = new Color(0.35f, 0.35f, 0.38f, 0.7f),
            },
            ParticleKind.Sweat => new Particle
            {
                Position = pos, Velocity = jitter * 2.5f + new Vector3(0, 2.5f, 0), Lifetime = 0.5f + 0.2f * Next(),
                Size = 0.12f * Scale, Color = new Color(0.45f, 0.75f, 1f),
            },
            _ => new Particle
            {
                Position = pos + new Vector3(0, Next() * 1.5f, 0), Velocity = jitter * 0.4f + new Vector3(0, 0.6f, 0), Lifetime = 0.5f + 0.5f * Next(),
                Size = (0.12f + 0.1f * Next()) * Scale, Color = new Color(1f, 0.95f, 0.5f),
            },
        };
    }

    // A small xorshift keeps the effect allocation-free and repeatable.
    private float Next()
    {
        var x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
