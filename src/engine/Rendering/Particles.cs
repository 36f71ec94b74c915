using System.Numerics;

namespace Island.Engine.Rendering;

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Seed;

    public readonly float Life01 => Lifetime <= 0f ? 1f : MathX.Clamp01(Age / Lifetime);
}

public enum EmitterShape { Point, Sphere, Cone }
public enum SimulationSpace { World, Local }

/// <summary>
/// A simple point emitter simulated in scaled time (nothing moves at time scale 0): it emits
/// <see cref="Rate"/> particles a second while playing and emission is on, each living
/// <see cref="Lifetime"/> seconds, leaving at <see cref="Speed"/> along the object's up (cone) or
/// outwards (sphere), with colour and size blended over its life. A non-looping emitter stops
/// emitting after <see cref="Duration"/>; its live particles play out. Its random numbers are its own.
/// </summary>
public sealed class ParticleEmitter : Component
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public readonly ActiveSet<ParticleEmitter> Registry = new();
    }

    private static State S => EngineServices.Current.Get<State>();

    private static ActiveSet<ParticleEmitter> Registry => S.Registry;

    [NotCopied] private Particle[]? _particles;
    [NotCopied] private int _count;
    [NotCopied] private float _emitDebt;
    [NotCopied] private float _time;
    [NotCopied] private bool _playing;
    [NotCopied] private uint _rng;

    public float Rate { get; set; } = 10f;
    public float Lifetime { get; set; } = 2f;
    public float Speed { get; set; } = 2f;
    /// <summary>Random part of the speed, 0..1 of it.</summary>
    public float SpeedVariation { get; set; } = 0.2f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1f, 1f, 1f, 0f);
    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; } = 0.05f;
    /// <summary>Multiplies the world's gravity (9.81 down).</summary>
    public float GravityModifier { get; set; }
    public EmitterShape Shape { get; set; } = EmitterShape.Cone;
    /// <summary>Cone half-angle in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;
    public float ShapeRadius { get; set; }
    public int MaxParticles { get; set; } = 1000;
    public bool Loop { get; set; } = true;
    public float Duration { get; set; } = 5f;
    public bool PlayOnAwake { get; set; } = true;
    public bool EmissionEnabled { get; set; } = true;
    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.World;
    /// <summary>Draw material (additive particles when null).</summary>
    public Material? Material { get; set; }
    public int Seed { get; set; }

    public bool IsPlaying => _playing;
    /// <summary>Playing or with particles still alive.</summary>
    public bool IsRunning => _playing || _count > 0;
    public int ParticleCount => _count;
    /// <summary>Live particles (positions in world space, or local to the object when simulating locally).</summary>
    public ReadOnlySpan<Particle> Particles => _particles == null ? default : _particles.AsSpan(0, _count);
    public float Time => _time;

    public static IReadOnlyList<ParticleEmitter> AllEnabled => Registry.Items;

    protected override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnEnable() => Registry.Add(this);
    protected override void OnDisable() => Registry.Remove(this);

    /// <summary>Starts (or continues) emitting.</summary>
    public void Play()
    {
        if (!_playing) _time = 0f;
        _playing = true;
    }

    /// <summary>Stops emitting; live particles play out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _emitDebt = 0f;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Clears and plays again from the start.</summary>
    public void Restart()
    {
        _count = 0;
        _emitDebt = 0f;
        _time = 0f;
        _playing = true;
    }

    /// <summary>Emits <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    /// <summary>Colour of a particle at its current age.</summary>
    public Color ColorOf(in Particle p) => Color.Lerp(StartColor, EndColor, p.Life01);
    public float SizeOf(in Particle p) => StartSize + (EndSize - StartSize) * p.Life01;

    protected override void Update() => Simulate(GameTime.DeltaTime);

    /// <summary>Advances by <paramref name="dt"/> seconds (the engine calls it each frame with scaled time).</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0f)) return;
        var g = new Vector3(0f, -9.81f * GravityModifier, 0f);
        int n = _count;
        var ps = _particles;
        if (ps != null)
        {
            for (int i = 0; i < n;)
            {
                ref var p = ref ps[i];
                p.Age += dt;
                if (p.Age >= p.Lifetime)
                {
                    ps[i] = ps[n - 1];
                    n--;
                    continue;
                }
                p.Velocity += g * dt;
                p.Position += p.Velocity * dt;
                i++;
            }
            _count = n;
        }
        if (!_playing) return;
        float active = dt;
        if (!Loop)
        {
            float left = Duration - _time;
            if (left <= 0f) { _playing = false; return; }
            active = MathF.Min(dt, left);
        }
        _time += dt;
        if (EmissionEnabled && Rate > 0f)
        {
            _emitDebt += Rate * active;
            while (_emitDebt >= 1f)
            {
                _emitDebt -= 1f;
                Spawn();
            }
        }
        if (!Loop && _time >= Duration) _playing = false;
    }

    private void Spawn()
    {
        int max = Math.Max(0, MaxParticles);
        if (_count >= max) return;
        if (_particles == null || _particles.Length < Math.Min(max, Math.Max(16, _count + 1)))
            Array.Resize(ref _particles, Math.Min(max, Math.Max(16, (_particles?.Length ?? 0) * 2)));
        if (_rng == 0) _rng = (uint)(Seed != 0 ? Seed : InstanceId) * 2654435761u | 1u;

        Vector3 dir;
        Vector3 offset = Vector3.Zero;
        switch (Shape)
        {
            case EmitterShape.Sphere:
                dir = RandomUnit();
                offset = dir * ShapeRadius * Next();
                break;
            case EmitterShape.Cone:
                {
                    float a = ConeAngle * MathX.Deg2Rad * MathF.Sqrt(Next());
                    float th = Next() * MathF.PI * 2f;
                    dir = new Vector3(MathF.Sin(a) * MathF.Cos(th), MathF.Cos(a), MathF.Sin(a) * MathF.Sin(th));
                    if (ShapeRadius > 0f) offset = new Vector3(MathF.Cos(th), 0f, MathF.Sin(th)) * ShapeRadius * Next();
                    break;
                }
            default:
                dir = MathX.Up;
                break;
        }
        float speed = Speed * (1f - SpeedVariation * Next());
        Particle p;
        if (SimulationSpace == SimulationSpace.World)
        {
            var rot = Transform.Rotation;
            p.Position = Transform.Position + Vector3.Transform(offset, rot);
            p.Velocity = Vector3.Transform(dir, rot) * speed;
        }
        else
        {
            p.Position = offset;
            p.Velocity = dir * speed;
        }
        p.Age = 0f;
        p.Lifetime = MathF.Max(1e-3f, Lifetime);
        p.Seed = Next();
        _particles![_count++] = p;
    }

    private float Next()
    {
        _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5;
        return (_rng & 0xFFFFFF) / 16777216f;
    }

    private Vector3 RandomUnit()
    {
        float z = Next() * 2f - 1f, th = Next() * MathF.PI * 2f, r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(th), z, r * MathF.Sin(th));
    }
}
