using System.Numerics;

namespace Zelvor.Engine;

public enum ParticleShape
{
    /// <summary>From a line across the emitter's up axis (<see cref="ParticleSystem.ShapeRadius"/> each side),
    /// heading up to <see cref="ParticleSystem.ShapeAngle"/> degrees either side of that axis.</summary>
    Cone,

    /// <summary>From a disc of <see cref="ParticleSystem.ShapeRadius"/>, heading outward in every direction.</summary>
    Circle,
}

/// <summary>A number of particles emitted at a moment of each cycle of the system.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>One live particle as the host draws it.</summary>
public struct Particle
{
    /// <summary>World position.</summary>
    public Vector2 Position;

    /// <summary>Velocity in the system's simulation space (world, or the emitter's local space).</summary>
    public Vector2 Velocity;

    /// <summary>World size (diameter) right now.</summary>
    public float Size;

    public Color Color;

    /// <summary>Degrees.</summary>
    public float Rotation;

    public float Age;
    public float Lifetime;

    internal Vector2 SimPosition;
    internal float BaseSize;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>The emission switch and rate of a particle system, handy to keep in a list.</summary>
public sealed class EmissionModule
{
    private readonly ParticleSystem _system;
    internal EmissionModule(ParticleSystem system) => _system = system;

    public ParticleSystem System => _system;
    public bool Enabled { get => _system.EmissionEnabled; set => _system.EmissionEnabled = value; }
    public float RateOverTime { get => _system.RateOverTime; set => _system.RateOverTime = value; }
    public float RateOverTimeMultiplier { get => _system.RateMultiplier; set => _system.RateMultiplier = value; }
}

/// <summary>
/// A particle emitter simulated by the engine in the late part of each frame. Particles per second are
/// <see cref="RateOverTime"/> × <see cref="RateMultiplier"/> (code that drives the rate through the
/// multiplier keeps <see cref="RateOverTime"/> at 1), plus <see cref="Bursts"/> in each cycle of
/// <see cref="Duration"/> seconds and any <see cref="Emit"/> calls. The emitter's scale scales the size,
/// speed and spread of what it emits. Particle randomness has its own generator, so effects never shift
/// the game's random numbers.
/// </summary>
public sealed class ParticleSystem : RenderComponent
{
    private Particle[]? _buffer;
    private int _count;
    private float _time;
    private float _rateCarry;
    private bool _playing;
    private Vector2 _lastEmitterPos;
    private bool _hasLastEmitterPos;
    private uint _rng;
    private EmissionModule? _emission;
    private bool _awakePending;

    // ---- main ----
    public bool PlayOnAwake { get; set; } = true;
    public bool Loop { get; set; } = true;

    /// <summary>Length of one cycle in seconds (bursts repeat each cycle; a non-looping system emits for one).</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Simulate in world space (particles stay where they were born) rather than move with the emitter.</summary>
    public bool WorldSpace { get; set; }

    public int MaxParticles { get; set; } = 1000;

    /// <summary>Fixed seed for this system's randomness; 0 picks one.</summary>
    public int RandomSeed { get; set; }

    private int _spawnCalls;

    // ---- emission ----
    public bool EmissionEnabled { get; set; } = true;
    public float RateOverTime { get; set; } = 10f;
    public float RateMultiplier { get; set; } = 1f;
    public ParticleBurst[] Bursts { get; set; } = [];
    public EmissionModule Emission => _emission ??= new EmissionModule(this);

    // ---- start values (a spread of 0.3 draws up to 30 % below the value) ----
    public float StartLifetime { get; set; } = 1f;
    public float LifetimeSpread { get; set; }
    public float StartSpeed { get; set; } = 5f;
    public float SpeedSpread { get; set; }
    public float StartSize { get; set; } = 0.2f;
    public float SizeSpread { get; set; }
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Turn each particle to a random angle at birth.</summary>
    public bool RandomRotation { get; set; }

    // ---- over life ----
    /// <summary>Colour at the end of life, faded to from <see cref="StartColor"/>; null keeps the start colour.</summary>
    public Color? EndColor { get; set; }

    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float EndSizeScale { get; set; } = 1f;

    /// <summary>Multiple of the physics world's gravity applied to particles.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag { get; set; }

    public bool ReactsToForceFields { get; set; } = true;

    // ---- shape ----
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;
    public float ShapeRadius { get; set; }

    // ---- drawing ----
    /// <summary>Picture of each particle; null draws a soft round dot.</summary>
    public Sprite? Sprite { get; set; }

    // ---- state ----
    /// <summary>From <see cref="Play"/> until <see cref="Stop"/>, or until a non-looping system has emitted its
    /// cycle and its last particle has died.</summary>
    public bool IsPlaying => _playing && (Loop || _time < Duration || _count > 0);

    /// <summary>Playing and still inside the emitting part of its cycle.</summary>
    public bool IsEmitting => _playing && (Loop || _time < Duration);

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _buffer is null ? default : new ReadOnlySpan<Particle>(_buffer, 0, _count);

    /// <summary>Starts emitting from the beginning of a cycle (keeps particles already alive).</summary>
    public void Play()
    {
        if (_playing && IsEmitting) return;
        _playing = true;
        _time = 0;
        _rateCarry = 0;
        _hasLastEmitterPos = false;
    }

    /// <summary>Stops emitting; live particles run out their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        var frame = EmitterFrame.Of(this);
        int first = _count;
        for (int i = 0; i < count; i++) Spawn(frame, frame.Position, 0f);
        frame.WriteOutputs(this, first);
    }

    // ---- engine side ----

    // Whether to play is decided at the first update after activation, so code that adds the system
    // and then sets PlayOnAwake (or its other values) in the same frame is obeyed.
    private protected override void OnShown()
    {
        _hasLastEmitterPos = false;
        _awakePending = true;
    }

    private protected override void OnHidden()
    {
        _awakePending = false;
        _playing = false;
        Clear();
    }

    internal override void ResetEngineStateForClone(SceneObject newOwner)
    {
        base.ResetEngineStateForClone(newOwner);
        _buffer = null;
        _count = 0;
        _playing = false;
        _time = 0;
        _rateCarry = 0;
        _hasLastEmitterPos = false;
        _emission = null;
        _rng = 0;
        _awakePending = false;
    }

    internal void Simulate(float dt, Vector2 gravity, ReadOnlySpan<ParticleForceField> fields)
    {
        if (_awakePending)
        {
            _awakePending = false;
            if (PlayOnAwake) Play();
        }
        if (dt <= 0) return;
        if (_count == 0 && !_playing) return;
        var frame = EmitterFrame.Of(this);
        // the particles advanced write what the host draws as they go; those born now write theirs after
        if (_count > 0) Advance(dt, gravity, fields, frame);
        int born = _count;
        if (_playing) EmitForFrame(dt, frame);
        frame.WriteOutputs(this, born);
        _lastEmitterPos = frame.Position;
        _hasLastEmitterPos = true;
    }

    private void Advance(float dt, Vector2 gravity, ReadOnlySpan<ParticleForceField> fields, in EmitterFrame frame)
    {
        var buf = _buffer!;
        var worldAccel = gravity * GravityModifier;
        bool useFields = ReactsToForceFields && fields.Length > 0;
        float drag = Drag > 0 ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        var outputs = new Outputs(this, frame);
        int i = 0;
        while (i < _count)
        {
            ref var p = ref buf[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                buf[i] = buf[_count - 1];
                _count--;
                continue;
            }
            // Forces act in world space; local particles are taken there and back.
            var pos = WorldSpace ? p.SimPosition : Vector2.Transform(p.SimPosition, frame.ToWorld);
            var vel = WorldSpace ? p.Velocity : Vector2.TransformNormal(p.Velocity, frame.ToWorld);
            var acc = worldAccel;
            if (useFields)
                for (int f = 0; f < fields.Length; f++)
                    fields[f].Apply(fields[f].Transform.Position2D, ref pos, ref vel, ref acc, dt);
            vel = (vel + acc * dt) * drag;
            pos += vel * dt;
            if (WorldSpace) { p.SimPosition = pos; p.Velocity = vel; }
            else
            {
                p.SimPosition = Vector2.Transform(pos, frame.ToLocal);
                p.Velocity = Vector2.TransformNormal(vel, frame.ToLocal);
            }
            outputs.Write(ref p);
            i++;
        }
    }

    private void EmitForFrame(float dt, in EmitterFrame frame)
    {
        float from = _time;
        float to = from + dt;
        float duration = Duration > 0 ? Duration : 1e-4f;
        _time = to;
        if (!Loop && from >= duration) return;
        if (EmissionEnabled)
        {
            var start = _hasLastEmitterPos ? _lastEmitterPos : frame.Position;
            float end = Loop ? to : MathF.Min(to, duration);
            // Bursts whose moment lies in [from, end), once more from the cycle's start when it wraps.
            FireBursts(from, MathF.Min(end, duration), frame);
            if (Loop && to >= duration) FireBursts(0, MathF.Min(to - duration, duration), frame);

            float rate = RateOverTime * RateMultiplier;
            if (rate > 0)
            {
                _rateCarry += rate * (end - from);
                int n = (int)_rateCarry;
                _rateCarry -= n;
                for (int k = 0; k < n; k++)
                {
                    // Spread births over the frame so a fast emitter leaves an even stream.
                    float f = (k + 0.5f) / n;
                    Spawn(frame, Vector2.Lerp(start, frame.Position, f), (1f - f) * (end - from));
                }
            }
        }
        if (Loop && _time >= duration) _time %= duration;
    }

    private void FireBursts(float from, float to, in EmitterFrame frame)
    {
        var bursts = Bursts;
        if (bursts is null) return;
        for (int i = 0; i < bursts.Length; i++)
        {
            var burst = bursts[i];
            if (burst.Time < from || burst.Time >= to) continue;
            for (int k = 0; k < burst.Count; k++) Spawn(frame, frame.Position, 0f);
        }
    }

    /// <summary>Particles alive at once when every burst lands within one lifetime of a steady stream.</summary>
    private int ExpectedAlive()
    {
        float alive = MathF.Max(0f, RateOverTime * RateMultiplier) * MathF.Max(0f, StartLifetime);
        if (Bursts is { } bursts)
            for (int i = 0; i < bursts.Length; i++) alive += Math.Max(0, bursts[i].Count);
        return (int)MathF.Min(int.MaxValue / 2f, MathF.Ceiling(alive));
    }

    private void Spawn(in EmitterFrame frame, Vector2 worldOrigin, float preAge)
    {
        // reduced motion: every other particle is left out (the effect's own random numbers, none of the game's)
        if (RuntimeOf is { ReducedMotion: true } && (_spawnCalls++ & 1) == 1) return;
        int max = Math.Max(0, MaxParticles);
        if (_count > max) _count = max; // the cap was lowered: the oldest particles stay
        if (_count >= max) return;
        // grow with use: an effect that bursts twenty sparks never pays for the whole cap; the first
        // buffer already holds what the settings keep alive at once, so a steady emitter never regrows
        if (_buffer is null || _buffer.Length <= _count || _buffer.Length > max)
        {
            int cap = Math.Min(max, Math.Max(Math.Max(16, _buffer is null ? ExpectedAlive() : 0), (_buffer?.Length ?? 0) * 2));
            if (cap <= _count) cap = Math.Min(max, _count + 1);
            var nb = new Particle[cap];
            if (_buffer is not null) Array.Copy(_buffer, nb, Math.Min(_count, cap));
            _count = Math.Min(_count, cap);
            _buffer = nb;
        }
        if (_rng == 0) _rng = RandomSeed != 0 ? (uint)RandomSeed : (RuntimeOf?.NextEmitterSeed() ?? 1u);

        float lifetime = StartLifetime * (1f - LifetimeSpread * Next01());
        if (lifetime <= 0) return;
        float speed = StartSpeed * (1f - SpeedSpread * Next01());
        float size = StartSize * (1f - SizeSpread * Next01());

        Vector2 offset, dir;
        if (Shape == ParticleShape.Circle)
        {
            float ang = Next01() * MathF.Tau;
            dir = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
            offset = dir * (ShapeRadius * MathF.Sqrt(Next01()));
        }
        else
        {
            float ang = (Next01() * 2f - 1f) * ShapeAngle * (MathF.PI / 180f);
            float c = MathF.Cos(ang), s = MathF.Sin(ang);
            dir = new Vector2(-s, c); // up axis turned by ang
            offset = new Vector2((Next01() * 2f - 1f) * ShapeRadius, 0);
        }

        ref var p = ref _buffer[_count++];
        p.Age = preAge;
        p.Lifetime = lifetime;
        p.Color = StartColor;
        p.Rotation = RandomRotation ? Next01() * 360f : 0f;
        if (WorldSpace)
        {
            // Shape and speed follow the emitter's pose and scale at birth.
            var worldOffset = Vector2.TransformNormal(offset, frame.ToWorld);
            var worldDir = Vector2.TransformNormal(dir, frame.ToWorld);
            p.SimPosition = worldOrigin + worldOffset;
            p.Velocity = worldDir * speed;
            p.BaseSize = size * frame.Scale;
        }
        else
        {
            p.SimPosition = offset;
            p.Velocity = dir * speed;
            p.BaseSize = size;
        }
        if (preAge > 0) p.SimPosition += p.Velocity * preAge;
        if (p.Age >= p.Lifetime) _count--;
    }

    private float Next01()
    {
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    /// <summary>The emitter's pose for one update.</summary>
    private readonly struct EmitterFrame
    {
        public readonly Matrix3x2 ToWorld;
        public readonly Matrix3x2 ToLocal;
        public readonly Vector2 Position;
        public readonly float Scale;

        private EmitterFrame(Matrix3x2 toWorld)
        {
            ToWorld = toWorld;
            Matrix3x2.Invert(toWorld, out ToLocal);
            Position = toWorld.Translation;
            float sx = MathF.Sqrt(toWorld.M11 * toWorld.M11 + toWorld.M12 * toWorld.M12);
            float sy = MathF.Sqrt(toWorld.M21 * toWorld.M21 + toWorld.M22 * toWorld.M22);
            Scale = (sx + sy) * 0.5f;
        }

        public static EmitterFrame Of(ParticleSystem ps) => new(ps.Transform.LocalToWorld);

        public void WriteOutputs(ParticleSystem ps, int from)
        {
            var buf = ps._buffer;
            if (buf is null) return;
            var outputs = new Outputs(ps, this);
            for (int i = from; i < ps._count; i++) outputs.Write(ref buf[i]);
        }
    }

    /// <summary>What the host draws of a particle (world position, size, colour), from its state and the
    /// emitter's pose for this update.</summary>
    private readonly struct Outputs(ParticleSystem ps, in EmitterFrame frame)
    {
        private readonly Matrix3x2 _toWorld = frame.ToWorld;
        private readonly float _scale = ps.WorldSpace ? 1f : frame.Scale;
        private readonly bool _worldSpace = ps.WorldSpace;
        private readonly float _endScale = ps.EndSizeScale;
        private readonly Color _start = ps.StartColor;
        private readonly Color? _end = ps.EndColor;

        public void Write(ref Particle p)
        {
            float t = p.NormalizedAge;
            p.Position = _worldSpace ? p.SimPosition : Vector2.Transform(p.SimPosition, _toWorld);
            p.Size = p.BaseSize * (1f + (_endScale - 1f) * t) * _scale;
            p.Color = _end is { } e ? Color.LerpUnclamped(_start, e, t) : _start;
        }
    }
}
