using System.Numerics;

namespace Zephra.Client.Platform;

/// <summary>One live particle; <see cref="Position"/> is relative to the emitter's centre in design units.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Rgba Color;
    public float Rotation;
}

/// <summary>
/// A particle emitter simulated by the toolkit every frame while active; the renderer draws
/// <see cref="Live"/> at the emitter's world position (scaled by its world scale). Deterministic
/// for a given <see cref="Seed"/>. Emits only while playing; <see cref="Burst"/> emits at once.
/// A copy starts with no particles and plays if <see cref="PlayOnEnable"/>.
/// </summary>
public sealed class Particles : Component, IFrameTicked
{
    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _emitDebt;
    private float _playedFor;
    private Random _random = new(1);
    private int _seed = 1;

    /// <summary>Texture key of each particle; null draws a round dot. Default null.</summary>
    public string? Picture { get; set; }

    /// <summary>Particles per second while playing. Default 10.</summary>
    public float Rate { get; set; } = 10f;

    /// <summary>Particles emitted at once when playing starts. Default 0.</summary>
    public int BurstCount { get; set; }

    /// <summary>Seconds each particle lives. Default 1.</summary>
    public float Lifetime { get; set; } = 1f;

    /// <summary>Start speed range in design units per second. Default 100..200.</summary>
    public float MinSpeed { get; set; } = 100f;

    public float MaxSpeed { get; set; } = 200f;

    /// <summary>Emission direction in degrees, 0 = up, clockwise. Default 0.</summary>
    public float Direction { get; set; }

    /// <summary>Full width of the emission cone in degrees; 360 for all directions. Default 360.</summary>
    public float Spread { get; set; } = 360f;

    /// <summary>Acceleration in design units per second squared (y down). Default (0, 0).</summary>
    public Vector2 Gravity { get; set; }

    /// <summary>Particles start at a random point of a circle of this radius. Default 0.</summary>
    public float EmitRadius { get; set; }

    public Rgba StartColor { get; set; } = Rgba.White;

    public Rgba EndColor { get; set; } = Rgba.White.WithAlpha(0);

    /// <summary>Diameter in design units at birth and at death. Default 12 and 4.</summary>
    public float StartSize { get; set; } = 12f;

    public float EndSize { get; set; } = 4f;

    /// <summary>Degrees per second each particle turns. Default 0.</summary>
    public float Spin { get; set; }

    /// <summary>Seconds of emission after Play; 0 emits until Stop. Default 0.</summary>
    public float Duration { get; set; }

    /// <summary>Upper bound of live particles. Default 200.</summary>
    public int MaxParticles { get; set; } = 200;

    /// <summary>Start playing each time the emitter becomes active. Default true.</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Seed of the emitter's random numbers; setting it restarts the sequence. Default 1.</summary>
    public int Seed
    {
        get => _seed;
        set
        {
            _seed = value;
            _random = new Random(value);
        }
    }

    public bool IsPlaying { get; private set; }

    public int LiveCount => _count;

    /// <summary>The live particles; valid until the next frame.</summary>
    public ReadOnlySpan<Particle> Live => _particles.AsSpan(0, _count);

    /// <summary>Starts emitting (and emits <see cref="BurstCount"/> at once).</summary>
    public void Play()
    {
        IsPlaying = true;
        _playedFor = 0;
        _emitDebt = 0;
        Burst(BurstCount);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear)
        {
            _count = 0;
        }
    }

    /// <summary>Emits <paramref name="count"/> particles now (up to <see cref="MaxParticles"/>).</summary>
    public void Burst(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Emit();
        }
    }

    void IFrameTicked.Tick(float deltaSeconds)
    {
        int write = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += deltaSeconds;
            if (p.Age >= p.Lifetime)
            {
                continue;
            }

            p.Velocity += Gravity * deltaSeconds;
            p.Position += p.Velocity * deltaSeconds;
            p.Rotation += Spin * deltaSeconds;
            float t = p.Lifetime <= 0 ? 1 : p.Age / p.Lifetime;
            p.Color = Rgba.Lerp(StartColor, EndColor, t);
            p.Size = StartSize + ((EndSize - StartSize) * t);
            _particles[write++] = p;
        }

        _count = write;
        if (!IsPlaying)
        {
            return;
        }

        _playedFor += deltaSeconds;
        if (Duration > 0 && _playedFor > Duration)
        {
            IsPlaying = false;
            return;
        }

        _emitDebt += Rate * deltaSeconds;
        while (_emitDebt >= 1f)
        {
            _emitDebt -= 1f;
            Emit();
        }
    }

    internal override void OnLiveChanged(bool live)
    {
        if (live && PlayOnEnable)
        {
            Play();
        }
        else if (!live)
        {
            Stop(clear: true);
        }
    }

    internal override void OnCopied()
    {
        _particles = new Particle[_particles.Length];
        _count = 0;
        IsPlaying = false;
        _random = new Random(_seed);
    }

    private void Emit()
    {
        if (_count >= MaxParticles || Lifetime <= 0)
        {
            return;
        }

        if (_count == _particles.Length)
        {
            Array.Resize(ref _particles, Math.Min(MaxParticles, _particles.Length * 2));
        }

        float angle = (Direction + (((float)_random.NextDouble() - 0.5f) * Spread)) * (MathF.PI / 180f);
        float speed = MinSpeed + ((float)_random.NextDouble() * (MaxSpeed - MinSpeed));
        var dir = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        float r = EmitRadius * MathF.Sqrt((float)_random.NextDouble());
        float a = (float)_random.NextDouble() * MathF.Tau;
        _particles[_count++] = new Particle
        {
            Position = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r),
            Velocity = dir * speed,
            Lifetime = Lifetime,
            Size = StartSize,
            Color = StartColor,
        };
    }
}
