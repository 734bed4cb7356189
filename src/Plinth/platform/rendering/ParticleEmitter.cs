using System.Numerics;

namespace Plinth.Platform;

/// <summary>One live particle of a <see cref="ParticleEmitter"/>, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color StartColor;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// A small particle effect simulated by the engine (so the headless host runs it too): bursts, a steady rate for a
/// duration, random lifetime, speed, size and colour, gravity and drag. Particles are drawn as unlit camera-facing squares.
/// </summary>
/// <remarks>
/// Particles are emitted in a cone of <see cref="SpreadAngle"/> degrees around the entity's up axis and then move in
/// world space. They live in a fixed pool of <see cref="MaxParticles"/>; emission beyond it is dropped, so a running
/// effect never allocates. Each emitter draws its random numbers from its own generator (seeded by <c>_seed</c>,
/// or by the order emitters were created in when 0), so effects never disturb the game's random sequence.
/// </remarks>
public sealed class ParticleEmitter : Renderer, IConfiguredComponent
{
    private const float Gravity = 9.81f;

    [Configured, ValueRange(0, 100_000)] private int _burst = 20;
    [Configured, ValueRange(0, 100_000)] private float _rate;
    [Configured, ValueRange(0, 3600)] private float _duration = 1f;
    [Configured] private bool _loop;
    [Configured] private bool _playOnEnable = true;
    [Configured, ValueRange(0, 3600)] private Vector2 _lifetime = new(0.6f, 1f);
    [Configured] private Vector2 _speed = new(2f, 4f);
    [Configured, ValueRange(0, 1000)] private Vector2 _size = new(0.08f, 0.16f);
    [Configured] private Color _color = Color.White;
    [Configured] private List<Color>? _colors;
    [Configured] private Color _endTint = new(1f, 1f, 1f, 0f);
    [Configured] private float _gravityScale = 1f;
    [Configured, ValueRange(0, 1000)] private float _drag;
    [Configured, ValueRange(0, 180)] private float _spreadAngle = 30f;
    private const int DefaultMaxParticles = 256;

    [Configured, ValueRange(1, 100_000)] private int _maxParticles = DefaultMaxParticles;
    [Configured] private int _seed;

    // Made with the emitter, so an effect costs its memory when the scene loads rather than when it is first shown
    // mid-play. Fitted to a configured size once content sets it (an effect that starts inactive, such as a win's
    // confetti, is created only when first shown), else on creation.
    private Particle[]? _pool = new Particle[DefaultMaxParticles];
    private int _alive;
    private bool _playing;
    private float _playTime;
    private float _emitDebt;
    private uint _rng;
    private Bounds _bounds;

    /// <summary>Particles emitted at once when the effect starts playing.</summary>
    public int Burst { get => _burst; set => _burst = Math.Max(0, value); }
    /// <summary>Particles per second while playing.</summary>
    public float Rate { get => _rate; set => _rate = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }
    /// <summary>Seconds of steady emission per play; 0 or less emits until <see cref="Stop"/>.</summary>
    public float Duration { get => _duration; set => _duration = value; }
    public bool Loop { get => _loop; set => _loop = value; }
    public Vector2 Lifetime { get => _lifetime; set => _lifetime = value; }
    public Vector2 Speed { get => _speed; set => _speed = value; }
    public Vector2 Size { get => _size; set => _size = value; }
    /// <summary>The start colour, unless <see cref="Colors"/> offers a palette to pick from.</summary>
    public Color Color { get => _color; set => _color = value; }
    /// <summary>A palette: each particle starts with one of these at random (confetti). Empty: <see cref="Color"/>.</summary>
    public List<Color> Colors => _colors ??= new List<Color>();
    /// <summary>Multiplies the start colour at the end of a particle's life (the default fades it out).</summary>
    public Color EndTint { get => _endTint; set => _endTint = value; }
    /// <summary>Multiplies the pull of gravity (9.81 units per second squared, downwards).</summary>
    public float GravityScale { get => _gravityScale; set => _gravityScale = value; }
    public float Drag { get => _drag; set => _drag = MathF.Max(0f, value); }
    public float SpreadAngle { get => _spreadAngle; set => _spreadAngle = Math.Clamp(value, 0f, 180f); }
    public bool PlayOnEnable { get => _playOnEnable; set => _playOnEnable = value; }

    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            if (value < 1 || value > 100_000) throw new ArgumentOutOfRangeException(nameof(value), value, $"The particle pool on '{DisplayName}' must hold 1 to 100000 particles.");
            _maxParticles = value;
            FitPool();
        }
    }

    private void FitPool()
    {
        if (_pool is null || _pool.Length == _maxParticles) return;
        var resized = new Particle[_maxParticles];
        _alive = Math.Min(_alive, _maxParticles);
        Array.Copy(_pool, resized, _alive);
        _pool = resized;
    }

    /// <summary>The random seed; 0 takes one from the order emitters are created in. Setting it restarts the sequence.</summary>
    public int Seed
    {
        get => _seed;
        set { _seed = value; _rng = value != 0 ? (uint)value : 0u; }
    }

    public bool IsPlaying => _playing;

    /// <summary>Live particles (also after <see cref="Stop"/>, until they die).</summary>
    public int ParticleCount => _alive;

    /// <summary>True while playing or while particles are still alive.</summary>
    public bool IsAlive => _playing || _alive > 0;

    public ReadOnlySpan<Particle> Particles => _pool is null ? ReadOnlySpan<Particle>.Empty : _pool.AsSpan(0, _alive);

    public override Bounds Bounds => _alive > 0 ? _bounds : new Bounds(EntityUnchecked.TransformUnchecked.Position, Vector3.Zero);

    protected internal override void OnCreate()
    {
        base.OnCreate();
        FitPool();
    }

    void IConfiguredComponent.OnConfigured() => FitPool();

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        if (_rng == 0) _rng = _seed != 0 ? (uint)_seed : World.NextEmitterSeed();
        if (_playOnEnable) Play();
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        _playing = false;
        _alive = 0;
    }

    /// <summary>Starts (or restarts) the effect: a burst, then the steady rate for the duration.</summary>
    public void Play()
    {
        _playing = true;
        _playTime = 0f;
        _emitDebt = 0f;
        Emit(_burst);
        // A burst-only effect has nothing more to emit.
        if (_rate <= 0f && !_loop) _playing = false;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear) _alive = 0;
    }

    public void Clear() => _alive = 0;

    /// <summary>Emits <paramref name="count"/> particles now (as many as the pool has room for).</summary>
    public void Emit(int count)
    {
        if (IsDestroyed || count <= 0) return;
        FitPool();
        _pool ??= new Particle[_maxParticles];
        if (_rng == 0) _rng = _seed != 0 ? (uint)_seed : World.NextEmitterSeed();
        var t = EntityUnchecked.TransformUnchecked;
        var origin = t.Position;
        var rotation = t.Rotation;
        int palette = _colors?.Count ?? 0;
        for (int i = 0; i < count && _alive < _pool.Length; i++)
        {
            ref var p = ref _pool[_alive++];
            p.Position = origin;
            p.Velocity = Vector3.Transform(ConeDirection(), rotation) * Range(_speed);
            p.Age = 0f;
            p.Lifetime = MathF.Max(1e-3f, Range(_lifetime));
            p.Size = MathF.Max(0f, Range(_size));
            p.StartColor = palette > 0 ? _colors![(int)(NextFloat() * palette) % palette] : _color;
            if (_alive == 1) _bounds = new Bounds(p.Position, Vector3.Zero);
            _bounds.Encapsulate(p.Position);
        }
    }

    /// <summary>A particle's colour at its age.</summary>
    public Color ColorOf(in Particle p) => Color.LerpUnclamped(p.StartColor, p.StartColor * _endTint, p.NormalizedAge);

    /// <summary>Advances the effect by <paramref name="dt"/> seconds of game time; the engine calls it every frame.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (_playing)
        {
            _playTime += dt;
            float emitting = dt;
            if (_duration > 0f && _playTime >= _duration)
            {
                emitting = MathF.Max(0f, dt - (_playTime - _duration));
                if (_loop) { _playTime -= _duration; Emit(_burst); }
                else _playing = false;
            }
            _emitDebt += _rate * emitting;
            int n = (int)_emitDebt;
            if (n > 0) { _emitDebt -= n; Emit(n); }
        }
        if (_alive == 0 || _pool is null) return;

        var gravity = new Vector3(0f, -Gravity * _gravityScale, 0f);
        float damping = _drag > 0f ? MathF.Exp(-_drag * dt) : 1f;
        float maxSize = 0f;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < _alive; i++)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap the last live particle in and look at this slot again.
                p = _pool[--_alive];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * damping;
            p.Position += p.Velocity * dt;
            min = Vector3.Min(min, p.Position);
            max = Vector3.Max(max, p.Position);
            maxSize = MathF.Max(maxSize, p.Size);
        }
        if (_alive > 0)
        {
            _bounds = Bounds.FromMinMax(min, max);
            _bounds.Expand(maxSize);
        }
    }

    private Vector3 ConeDirection()
    {
        // Uniform over the spherical cap around +y.
        float cosMax = MathF.Cos(_spreadAngle * Euler.Deg2Rad);
        float y = 1f - NextFloat() * (1f - cosMax);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        float a = NextFloat() * MathF.Tau;
        return new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
    }

    private float Range(Vector2 range) => range.X + (range.Y - range.X) * NextFloat();

    private float NextFloat()
    {
        // xorshift32: small, fast and deterministic.
        uint x = _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x == 0 ? 0x9E3779B9u : x;
        return (x >> 8) * (1f / 16777216f);
    }
}
