using System.Numerics;

namespace Gearfall.Engine.Effects;

/// <summary>Where live particles are kept: moving with the emitter's object, or left behind where they were born.</summary>
public enum ParticleSpace { Local, World }

/// <summary>How the renderer lays particles over the scene: light that adds up (fire, sparks) or paint that covers (smoke, mud).</summary>
public enum ParticleBlend { Alpha, Additive }

/// <summary>What happens to the emitter's object once a run that ends by itself has no particles left.</summary>
public enum EmitterStopAction { None, Disable, Destroy }

/// <summary>A number of particles emitted at once, at a time into each run of the emitter.</summary>
public readonly record struct ParticleBurst(float time, int count);

/// <summary>One live particle. Position and velocity are in the emitter's simulation space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    /// <summary>Edge length of the particle's quad now, in metres.</summary>
    public float size;
    public Color color;
    /// <summary>This particle's own factor on the size over life.</summary>
    public float sizeScale;

    /// <summary>How far through its life the particle is, 0 to 1.</summary>
    public readonly float NormalizedAge => lifetime > 0f ? Math.Clamp(age / lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// A particle emitter: a steady rate, bursts at set times, or bursts on demand (<see cref="Emit"/>).
/// Particles live in a fixed array sized by <see cref="maxParticles"/> and are simulated in the frame's
/// effects phase, so a steady stream allocates nothing. Each run draws its randomness from a source seeded
/// by the world's, so a run is reproducible and the world's sequence does not depend on particle counts.
/// Emission leaves along <see cref="direction"/> (local), spread in a cone of <see cref="spreadAngle"/>.
/// </summary>
public sealed class ParticleEmitter : Component
{
    /// <summary>Starts a run whenever the object becomes active.</summary>
    public bool playOnAwake = true;
    /// <summary>A looping run repeats its bursts every <see cref="duration"/>; one that does not loop stops emitting after it.</summary>
    public bool loop = true;
    public float duration = 5f;
    /// <summary>Particles per second while playing.</summary>
    public float rateOverTime = 10f;
    public List<ParticleBurst> bursts = new();

    public float lifetimeMin = 1f, lifetimeMax = 1f;
    /// <summary>Start speed range in metres per second.</summary>
    public float speedMin = 2f, speedMax = 2f;
    public Vector3 direction = Vector3.UnitY;
    /// <summary>Half-angle of the emission cone in degrees: 0 a thin jet, 180 every direction.</summary>
    public float spreadAngle = 20f;
    /// <summary>Particles are born anywhere within a ball of this radius round the emitter.</summary>
    public float emitRadius;

    public float startSize = 0.5f, endSize = 0.5f;
    /// <summary>Random spread of each particle's size, as a fraction (0.2 gives 80% to 120%).</summary>
    public float sizeVariation;
    public ColorGradient colorOverLife = new(Color.White, Color.White.WithAlpha(0f));
    /// <summary>Share of the physics gravity applied (1 falls like a stone, negative rises).</summary>
    public float gravityModifier;
    /// <summary>Fraction of speed lost per second (air resistance of smoke and debris).</summary>
    public float drag;

    public ParticleSpace simulationSpace = ParticleSpace.Local;
    public int maxParticles = 1000;
    public ParticleBlend blend = ParticleBlend.Alpha;
    public EmitterStopAction stopAction = EmitterStopAction.None;

    /// <summary>The most particles one emitter may hold, whatever its settings ask.</summary>
    public const int ParticleLimit = 100_000;

    private Particle[] _pool = Array.Empty<Particle>();
    private int _count;
    private bool _playing;
    private float _cycleTime;
    private double _runTime;
    private double _rateCarry;
    private bool _stopActionDue;
    private GameRandom? _random;
    internal bool _registered;

    public bool isPlaying => _playing;
    /// <summary>Playing, or particles still alive after a stop.</summary>
    public bool IsAlive => _playing || _count > 0;
    public int particleCount => _count;
    /// <summary>The live particles, packed at the front of the pool; valid until the next effects phase.</summary>
    public ReadOnlySpan<Particle> Particles => _pool.AsSpan(0, _count);
    /// <summary>Particles the pool can hold now (grows only when <see cref="maxParticles"/> is raised).</summary>
    public int Capacity => _pool.Length;

    /// <summary>A particle's position in the world, whatever the simulation space.</summary>
    public Vector3 WorldPosition(in Particle p) =>
        simulationSpace == ParticleSpace.World ? p.position : transform.TransformPoint(p.position);

    /// <summary>Starts a run (restarts the run's clock and bursts); nothing when already playing or when the object is inactive.</summary>
    public void Play()
    {
        if (_playing) return;
        if (!gameObject.activeInHierarchy) return;
        EnsurePool();
        _random ??= new GameRandom(0);
        _random.Reseed(World.Random.Range(int.MinValue, int.MaxValue));
        _playing = true;
        _cycleTime = 0f;
        _runTime = 0;
        _rateCarry = 0;
        _stopActionDue = false;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        if (_playing) { _playing = false; _stopActionDue = true; }
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not, as far as the cap allows.</summary>
    public void Emit(int count)
    {
        if (count <= 0 || !gameObject.activeInHierarchy) return;
        EnsurePool();
        _random ??= new GameRandom(World.Random.Range(int.MinValue, int.MaxValue));
        Spawn(count);
    }

    protected internal override void OnOwnerActivityChanged(bool active)
    {
        var effects = World.Effects;
        if (active)
        {
            effects.Register(this);
            EnsurePool();
            if (playOnAwake) Play();
        }
        else
        {
            // A hidden effect does not carry on in secret: it comes back fresh when shown again.
            _playing = false;
            _stopActionDue = false;
            _count = 0;
            effects.Unregister(this);
        }
    }

    protected internal override void OnComponentDestroyed() => World.Effects.Unregister(this);

    protected internal override void OnCloned(Component original)
    {
        // The copy gets its own pool, empty; sharing the original's arrays would tie the two together.
        _pool = Array.Empty<Particle>();
        _count = 0;
        _playing = false;
        _stopActionDue = false;
        _random = null;
        _registered = false;
    }

    private void EnsurePool()
    {
        int cap = Math.Clamp(maxParticles, 0, ParticleLimit);
        if (_pool.Length >= cap) return;
        var grown = new Particle[cap];
        Array.Copy(_pool, grown, _count);
        _pool = grown;
    }

    /// <summary>One effects step: ages and moves the particles, then emits what this step is due.</summary>
    /// <returns>True when a run that ended by itself has just finished and the stop action is due.</returns>
    internal bool Simulate(float dt)
    {
        if (!_playing && _count == 0) return TakeStopAction();
        if (!(dt > 0f)) return false;

        var gravity = World.Physics.gravity * gravityModifier;
        if (simulationSpace == ParticleSpace.Local && gravity != Vector3.Zero) gravity = ToLocalVector(gravity);
        float keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        float sizeStart = startSize, sizeEnd = endSize;
        var gradient = colorOverLife;

        var pool = _pool;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref pool[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                // Swap-remove keeps the live ones packed; the order it leaves is the same in every run.
                p = pool[--_count];
                i--;
                continue;
            }
            p.velocity = (p.velocity + gravity * dt) * keep;
            p.position += p.velocity * dt;
            float t = p.age / p.lifetime;
            p.size = (sizeStart + (sizeEnd - sizeStart) * t) * p.sizeScale;
            p.color = gradient?.Evaluate(t) ?? Color.White;
        }

        if (_playing) EmitDue(dt);
        return false;
    }

    private bool TakeStopAction()
    {
        if (!_stopActionDue) return false;
        _stopActionDue = false;
        return stopAction != EmitterStopAction.None;
    }

    private void EmitDue(float dt)
    {
        // Not a number or too short reads as a millisecond, so the cycle always moves on.
        float cycle = duration > 0.001f ? duration : 0.001f;
        // Bursts: each fires once per cycle, when the cycle's clock passes its time. The clock may stand past
        // the end when the duration was shortened during the run; it wraps (or the run ends) before going on.
        float remaining = dt;
        while (remaining > 0f)
        {
            if (_cycleTime >= cycle)
            {
                if (!loop) break;
                _cycleTime = 0f;
            }
            float left = cycle - _cycleTime;
            if (remaining < left)
            {
                FireBursts(_cycleTime, _cycleTime + remaining, includeStart: _cycleTime == 0f);
                _cycleTime += remaining;
                break;
            }
            FireBursts(_cycleTime, cycle, includeStart: _cycleTime == 0f);
            _cycleTime = cycle;
            remaining -= left;
        }

        // Rate: particles owed for the time emitted so far, carried over in fractions between steps.
        double before = _runTime;
        _runTime += dt;
        double emitting = loop ? dt : Math.Max(0.0, Math.Min(_runTime, cycle) - before);
        if (rateOverTime > 0f) _rateCarry += rateOverTime * emitting;
        // More than the pool can hold is never owed (and an absurd rate cannot overflow the count).
        _rateCarry = Math.Min(_rateCarry, ParticleLimit + 1.0);
        // A ten-thousandth of a particle of slack, so float steps that add up to a whole second count as one.
        int due = (int)Math.Floor(_rateCarry + 1e-4);
        if (due > 0)
        {
            _rateCarry -= due;
            Spawn(due);
        }

        if (!loop && _runTime >= cycle)
        {
            _playing = false;
            _stopActionDue = true;
        }
    }

    private void FireBursts(float from, float to, bool includeStart)
    {
        for (int i = 0; i < bursts.Count; i++)
        {
            var b = bursts[i];
            if ((b.time > from || (includeStart && b.time >= from)) && b.time <= to) Spawn(b.count);
        }
    }

    private void Spawn(int n)
    {
        int room = _pool.Length - _count;
        if (n > room) n = room;
        if (n <= 0) return;
        var rng = _random!;
        var axis = MathUtil.NormalizeSafe(direction);
        if (axis == Vector3.Zero || !float.IsFinite(axis.X + axis.Y + axis.Z)) axis = Vector3.UnitY;
        var (u, v) = Basis(axis);
        float spread = float.IsFinite(spreadAngle) ? Math.Clamp(spreadAngle, 0f, 180f) : 0f;
        float cosMax = MathF.Cos(spread * MathUtil.Deg2Rad);
        bool world = simulationSpace == ParticleSpace.World;
        var gradient = colorOverLife;
        for (int k = 0; k < n; k++)
        {
            // Uniform over the cone's cap of the unit sphere.
            float cos = 1f - rng.value * (1f - cosMax);
            float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
            float phi = rng.value * 2f * MathF.PI;
            var dir = axis * cos + (u * MathF.Cos(phi) + v * MathF.Sin(phi)) * sin;
            var offset = emitRadius > 0f ? rng.InsideUnitSphere() * emitRadius : Vector3.Zero;
            float speed = rng.Range(speedMin, speedMax);
            if (!float.IsFinite(speed)) speed = 0f;
            float scale = sizeVariation > 0f ? MathF.Max(0f, 1f + rng.Range(-sizeVariation, sizeVariation)) : 1f;
            ref var p = ref _pool[_count++];
            // Not a number would never expire and fill the pool for good.
            float life = rng.Range(lifetimeMin, lifetimeMax);
            p.lifetime = life > 1e-3f ? life : 1e-3f;
            p.age = 0f;
            p.sizeScale = scale;
            p.size = startSize * scale;
            p.color = gradient?.Evaluate(0f) ?? Color.White;
            if (world)
            {
                p.position = transform.TransformPoint(offset);
                p.velocity = transform.TransformDirection(dir) * speed;
            }
            else
            {
                p.position = offset;
                p.velocity = dir * speed;
            }
        }
    }

    /// <summary>A world vector in the local frame, scale included, so that local motion shows at world size.</summary>
    private Vector3 ToLocalVector(Vector3 worldVector)
    {
        var local = transform.InverseTransformDirection(worldVector);
        var s = transform.lossyScale;
        return new Vector3(Div(local.X, s.X), Div(local.Y, s.Y), Div(local.Z, s.Z));
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? 0f : a / b;

    private static (Vector3, Vector3) Basis(Vector3 axis)
    {
        var helper = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        return (u, Vector3.Cross(axis, u));
    }
}
