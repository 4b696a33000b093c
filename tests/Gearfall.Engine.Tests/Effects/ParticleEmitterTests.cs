/*
 * Checks the particle emitter through what it exposes: particle count, pool size, the particles
 * themselves and the world's list of emitters. One builds a seeded world with a single emitter
 * from a factory, and the test then runs frames, sixty to the second, and compares counts or
 * positions with values worked out by hand. Many cases give particles a 100-second life, so
 * nothing expires and the count equals what was emitted. Others cover bad settings, time scale,
 * allocation, coordinate spaces, repeatability and what happens to the object when the effect
 * ends.
 */
using System.Numerics;
using Gearfall.Engine.Effects;

namespace Gearfall.Engine.Tests.Effects;

public class ParticleEmitterTests
{
    /// <summary>A world holding one emitter, built with the settings given, on an object at the origin.</summary>
    private static (World World, ParticleEmitter Emitter) One(Func<ParticleEmitter> make, int seed = 1)
    {
        // The factory is called while the scene is built, so the emitter has its settings before
        // it joins the world. RethrowExceptions lets an exception from a callback fail the test.
        ParticleEmitter? e = null;
        var w = new World(new WorldOptions { Seed = seed }) { RethrowExceptions = true };
        w.Scenes.Add("test", world => e = world.CreateObject("fx").AddComponent(make()));
        w.Scenes.LoadNow(0);
        return (w, e!);
    }

    /// <summary>Particles that outlive the test, so counts show what was emitted.</summary>
    private static ParticleEmitter LongLived(float rate = 0f, int max = 1000) => new()
    {
        rateOverTime = rate, lifetimeMin = 100f, lifetimeMax = 100f, maxParticles = max,
    };

    /// <summary>
    /// The share due in one frame is often a fraction: 7.5 a second is 0.125 a frame, one particle
    /// every eight frames. The emitter has to carry the remainder over, or slow rates would emit
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f, 10)]
    [InlineData(30f, 2f, 60)]
    [InlineData(7.5f, 2f, 15)]
    [InlineData(120f, 0.5f, 60)]
    [InlineData(0f, 1f, 0)]
    public void A_steady_rate_emits_rate_times_time(float rate, float seconds, int expected)
    {
        var (w, e) = One(() => LongLived(rate));
        w.RunSeconds(seconds);
        Assert.Equal(expected, e.particleCount);
    }

    [Fact]
    public void The_cap_holds_for_rate_bursts_and_emit_and_the_pool_never_grows_past_it()
    {
        var (w, e) = One(() => new ParticleEmitter
        {
            rateOverTime = 1000f, lifetimeMin = 100f, lifetimeMax = 100f, maxParticles = 50,
            bursts = [new ParticleBurst(0f, 200)],
        });
        w.RunSeconds(1f);
        Assert.Equal(50, e.particleCount);
        // The pool is already full, so a direct Emit must add nothing, and the capacity must stay
        // at the cap instead of growing to fit the request.
        e.Emit(500);
        Assert.Equal(50, e.particleCount);
        Assert.Equal(50, e.Capacity);
        Assert.Equal(50, w.Effects.ParticleCount);
    }

    [Fact]
    public void Particles_expire_at_the_end_of_their_lifetime_and_a_stopped_emitter_empties()
    {
        var (w, e) = One(() => new ParticleEmitter { rateOverTime = 20f, lifetimeMin = 0.5f, lifetimeMax = 0.5f });
        w.RunSeconds(3f);
        // Steady state: half a second's worth of particles alive, one more or less at the frame edges.
        Assert.InRange(e.particleCount, 9, 11);
        foreach (var p in e.Particles) Assert.True(p.age < p.lifetime);

        // Stopping ends emission but leaves the living particles to age. At 20 a second one is
        // born every 0.05 s, so after 0.45 s just the last one or two of the half-second lives
        // remain, and 0.1 s later none. IsAlive follows the particles, isPlaying the emission.
        e.Stop();
        Assert.False(e.isPlaying);
        Assert.True(e.IsAlive);
        w.RunSeconds(0.45f);
        Assert.InRange(e.particleCount, 1, 2);
        w.RunSeconds(0.1f);
        Assert.Equal(0, e.particleCount);
        Assert.False(e.IsAlive);
    }

    [Fact]
    public void Bursts_fire_once_per_run_or_once_per_cycle_when_looping_and_Emit_adds_at_once()
    {
        // Both emitters get the same list, so which bursts have fired must be tracked per emitter;
        // otherwise the second would find them used up by the first.
        var bursts = new List<ParticleBurst> { new(0f, 10), new(0.5f, 5) };
        var (once, single) = One(() => new ParticleEmitter { loop = false, duration = 1f, rateOverTime = 0f, bursts = bursts, lifetimeMin = 100f, lifetimeMax = 100f });
        once.Run(1);
        Assert.Equal(10, single.particleCount);
        once.RunSeconds(0.6f);
        Assert.Equal(15, single.particleCount);
        once.RunSeconds(2f);
        Assert.Equal(15, single.particleCount);
        Assert.False(single.isPlaying);

        var (looped, cycling) = One(() => new ParticleEmitter { loop = true, duration = 1f, rateOverTime = 0f, bursts = bursts, lifetimeMin = 100f, lifetimeMax = 100f });
        // In 2.2 s the cycle starts three times (0, 1 and 2 s) and passes its middle twice (0.5
        // and 1.5 s): 3 * 10 + 2 * 5 = 40. Emit then adds its 25 without a frame in between.
        looped.RunSeconds(2.2f);
        Assert.Equal(40, cycling.particleCount);

        cycling.Emit(25);
        Assert.Equal(65, cycling.particleCount);
    }

    [Fact]
    public void A_run_that_does_not_loop_stops_emitting_after_its_duration()
    {
        var (w, e) = One(() => new ParticleEmitter { loop = false, duration = 1f, rateOverTime = 20f, lifetimeMin = 100f, lifetimeMax = 100f });
        // The run outlasts the duration by two seconds. The count stays at 20 * 1 = 20, where an
        // endless emitter would have 60.
        w.RunSeconds(3f);
        Assert.Equal(20, e.particleCount);
        Assert.False(e.isPlaying);
    }

    [Fact]
    public void Shortening_the_duration_during_a_run_wraps_the_cycle_instead_of_stalling()
    {
        var (w, e) = One(() => new ParticleEmitter { duration = 5f, rateOverTime = 0f, bursts = [new ParticleBurst(0f, 1)], lifetimeMin = 100f, lifetimeMax = 100f });
        w.RunSeconds(2f);
        Assert.Equal(1, e.particleCount);
        // The clock stands at 2 s, far beyond the new end of 0.5 s. The burst fires at the
        // immediate wrap and at the two that follow within 1.02 s, which with the first one makes
        // 4. Waiting for the clock to meet the new end exactly would leave the count at 1.
        e.duration = 0.5f;
        w.RunSeconds(1.02f);
        // The clock stood past the new end: it wraps at once, then every half second.
        Assert.Equal(4, e.particleCount);
    }

    /// <summary>
    /// Factories, not emitters, so a test run gets a fresh one; the text names the case in a
    /// failure message. NaN is false in every ordered comparison and slips past a check such as "x
    /// &lt;= 0", a huge rate does not fit an int, and a zero-length loop could wrap forever within
    /// one frame.
    /// </summary>
    public static TheoryData<string, Func<ParticleEmitter>> Absurd => new()
    {
        { "NaN rate and duration", () => new ParticleEmitter { rateOverTime = float.NaN, duration = float.NaN, bursts = [new ParticleBurst(0f, 3)] } },
        { "rate beyond counting", () => new ParticleEmitter { rateOverTime = 1e30f, maxParticles = 64 } },
        { "negative cap and sizes", () => new ParticleEmitter { maxParticles = -5, startSize = -1f, lifetimeMin = -2f, lifetimeMax = -1f } },
        { "zero duration loop", () => new ParticleEmitter { duration = 0f, bursts = [new ParticleBurst(0f, 1)], maxParticles = 10 } },
        { "NaN direction and spread", () => new ParticleEmitter { direction = new Vector3(float.NaN, 0f, 0f), spreadAngle = float.NaN } },
        { "NaN lifetime and speed", () => new ParticleEmitter { lifetimeMin = float.NaN, lifetimeMax = float.NaN, speedMin = float.NaN, maxParticles = 40 } },
    };

    [Theory]
    [MemberData(nameof(Absurd))]
    public void Absurd_settings_neither_hang_nor_overflow_the_cap(string what, Func<ParticleEmitter> make)
    {
        var (w, e) = One(make);
        w.RunSeconds(1f);
        // Adding this to the current count before limiting it would overflow an int, so the
        // request must be cut to the free room first.
        e.Emit(int.MaxValue);
        w.RunSeconds(0.5f);
        // A negative cap counts as zero: no particles, and no error.
        Assert.True(e.particleCount <= Math.Max(0, e.maxParticles), what);
        Assert.True(e.particleCount <= ParticleEmitter.ParticleLimit, what);
        foreach (var p in e.Particles)
        {
            // One NaN or infinite coordinate makes the whole sum non-finite, so a single test
            // covers all three.
            Assert.True(float.IsFinite(p.position.X + p.position.Y + p.position.Z), what);
            Assert.True(p.lifetime > 0f && float.IsFinite(p.lifetime), what);
        }
    }

    [Fact]
    public void A_paused_clock_freezes_particles_and_emits_nothing()
    {
        // The particles are given a speed so that an unchanged position proves the freeze. Their
        // long life keeps the same particle at index 0 for the comparison.
        var (w, e) = One(() => new ParticleEmitter { rateOverTime = 10f, lifetimeMin = 100f, lifetimeMax = 100f, bursts = [new ParticleBurst(0f, 3)], speedMin = 1f, speedMax = 1f });
        w.RunSeconds(1f);
        int n = e.particleCount;
        var first = e.Particles[0].position;
        w.Time.timeScale = 0f;
        w.RunSeconds(1f);
        Assert.Equal(n, e.particleCount);
        Assert.Equal(first, e.Particles[0].position);
    }

    [Fact]
    public void A_steady_stream_allocates_nothing_per_frame()
    {
        var (w, e) = One(() => new ParticleEmitter { rateOverTime = 200f, lifetimeMin = 0.4f, lifetimeMax = 0.9f, maxParticles = 300, gravityModifier = 1f, drag = 0.5f });
        // A second emitter adds world space, bursts and a short repeating cycle, so those paths
        // are measured as well.
        w.CreateObject("sparks").AddComponent(new ParticleEmitter { rateOverTime = 80f, simulationSpace = ParticleSpace.World, bursts = [new ParticleBurst(0f, 20)], duration = 0.5f });
        w.RunSeconds(2f);
        Assert.True(e.particleCount > 50);

        // The two seconds before this let pools and lists reach their working size, so growth is
        // not counted. The counter covers the current thread alone, which works because the world
        // runs its frames on the test's own thread. Both checks for more than 50 particles make
        // sure that emitters with real work were measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Run(300);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        Assert.True(e.particleCount > 50);
    }

    [Fact]
    public void Local_particles_move_with_their_object_and_world_particles_stay_where_they_were_born()
    {
        GameObject? carrier = null;
        ParticleEmitter? local = null, world = null;
        var w = TestWorld.Create(s =>
        {
            carrier = s.CreateObject("carrier", new Vector3(1f, 2f, 3f));
            // Particles without speed, so a change in position can come only from the carrier.
            // Four of them are spread within half a unit, which gives them offsets that a rotation
            // can turn.
            ParticleEmitter Still(ParticleSpace space) => new()
            {
                simulationSpace = space, rateOverTime = 0f, speedMin = 0f, speedMax = 0f, lifetimeMin = 100f, lifetimeMax = 100f,
                bursts = [new ParticleBurst(0f, 4)], emitRadius = 0.5f,
            };
            local = s.CreateObject("local", carrier.transform).AddComponent(Still(ParticleSpace.Local));
            world = s.CreateObject("world", carrier.transform).AddComponent(Still(ParticleSpace.World));
        });
        w.Run(1);
        var localBefore = Positions(local!);
        var worldBefore = Positions(world!);
        foreach (var p in worldBefore) Assert.True(Vector3.Distance(p, new Vector3(1f, 2f, 3f)) <= 0.5f + 1e-4f);

        var move = new Vector3(10f, 0f, -4f);
        carrier!.transform.position += move;
        carrier.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        w.Run(5);

        var localAfter = Positions(local!);
        var worldAfter = Positions(world!);
        for (int i = 0; i < 4; i++)
        {
            Assert.True(Vector3.Distance(worldBefore[i], worldAfter[i]) < 1e-4f);
            // Same place relative to the carrier: its offset from the carrier turned with it.
            var offsetBefore = localBefore[i] - new Vector3(1f, 2f, 3f);
            // The carrier started without rotation, so the old offset can simply be turned by the
            // new rotation and added to the new position.
            var expected = carrier.transform.position + Vector3.Transform(offsetBefore, carrier.transform.rotation);
            Assert.True(Vector3.Distance(expected, localAfter[i]) < 1e-4f);
        }
    }

    [Fact]
    public void Gravity_pulls_a_particle_by_the_modifier_share()
    {
        var (w, e) = One(() => new ParticleEmitter
        {
            rateOverTime = 0f, speedMin = 0f, speedMax = 0f, gravityModifier = 0.5f, lifetimeMin = 100f, lifetimeMax = 100f,
            simulationSpace = ParticleSpace.World, bursts = [new ParticleBurst(0f, 1)],
        });
        // This frame fires the burst; the second that follows then acts on an existing particle.
        w.Run(1);
        // The fall is half of 4.905 * 1 * 1, about 2.45, and the range leaves room for stepping
        // error. For the velocity, one frame of gravity is 0.08, more than the 0.01 tolerance, so
        // exactly sixty steps must have acted.
        w.RunSeconds(1f);
        // v = g/2 * t after one second (to the step's first-order accuracy).
        Assert.Equal(-9.81f * 0.5f, e.Particles[0].velocity.Y, 0.01f);
        Assert.InRange(e.Particles[0].position.Y, -2.6f, -2.3f);
    }

    [Fact]
    public void Size_and_colour_follow_the_life()
    {
        var (w, e) = One(() => new ParticleEmitter
        {
            rateOverTime = 0f, bursts = [new ParticleBurst(0f, 1)], lifetimeMin = 1f, lifetimeMax = 1f, startSize = 2f, endSize = 0f,
            colorOverLife = new ColorGradient(new GradientKey(0f, Color.Red), new GradientKey(0.5f, Color.Green), new GradientKey(1f, Color.Blue)),
        });
        w.Run(1);
        // Half of a one-second life: the size is midway from 2 to 0, and the colour sits on the
        // middle key, pure green. The tolerances allow for one frame more or less, which shifts
        // the size by 0.03.
        w.RunSeconds(0.5f);
        var p = e.Particles[0];
        Assert.Equal(0.5f, p.NormalizedAge, 0.02f);
        Assert.Equal(1f, p.size, 0.05f);
        Assert.Equal(1f, p.color.g, 0.05f);
        Assert.Equal(0f, p.color.r, 0.05f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(90f)]
    [InlineData(180f)]
    public void Emission_stays_inside_the_spread_cone(float spread)
    {
        var (w, e) = One(() => new ParticleEmitter
        {
            rateOverTime = 0f, bursts = [new ParticleBurst(0f, 300)], maxParticles = 300, lifetimeMin = 100f, lifetimeMax = 100f,
            direction = Vector3.UnitZ, spreadAngle = spread, speedMin = 1f, speedMax = 1f,
        });
        w.Run(1);
        float widest = 0f;
        foreach (var p in e.Particles)
        {
            // The spread is the largest angle from the direction in degrees, not the full opening,
            // so 180 allows every direction. The extra half degree absorbs rounding near the axis.
            float angle = MathUtil.Angle(Vector3.UnitZ, p.velocity);
            Assert.True(angle <= spread + 0.5f, $"{angle} outside {spread}");
            widest = MathF.Max(widest, angle);
        }
        // A wide cone is filled out, not only its middle.
        Assert.True(widest >= spread * 0.8f);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_another_seed_others()
    {
        static ParticleEmitter Fire() => ParticlePresets.Fire();
        static float[] Snapshot(int seed)
        {
            var (w, e) = One(Fire, seed);
            w.CreateObject("boom").AddComponent(ParticlePresets.Explosion());
            w.RunSeconds(1.5f);
            var data = new List<float>();
            // The values are gathered emitter by emitter and particle by particle, so the order of
            // both lists is part of what must repeat, along with the random numbers drawn.
            foreach (var em in w.Effects.Emitters)
                foreach (var p in em.Particles) data.AddRange([p.position.X, p.position.Y, p.position.Z, p.size, p.color.r, p.age]);
            return data.ToArray();
        }
        var a = Snapshot(5);
        // Two empty snapshots would also be equal, so this check comes first.
        Assert.NotEmpty(a);
        Assert.Equal(a, Snapshot(5));
        Assert.NotEqual(a, Snapshot(6));
    }

    [Fact]
    public void Hiding_an_object_clears_its_effect_and_showing_it_plays_again()
    {
        var (w, e) = One(() => LongLived(10f));
        w.RunSeconds(1f);
        e.gameObject.SetActive(false);
        // Hiding acts at once, without a frame: the particles go and the emitter leaves the
        // world's list. The hidden second emits nothing, and the count starts again from zero, so
        // one more second gives 10 and not 20.
        Assert.Equal(0, e.particleCount);
        Assert.Empty(w.Effects.Emitters);
        w.RunSeconds(1f);
        e.gameObject.SetActive(true);
        Assert.True(e.isPlaying);
        w.RunSeconds(1f);
        Assert.Equal(10, e.particleCount);

        var stays = One(() => new ParticleEmitter { playOnAwake = false, rateOverTime = 10f });
        stays.World.RunSeconds(1f);
        Assert.False(stays.Emitter.isPlaying);
        stays.Emitter.Play();
        stays.World.RunSeconds(1f);
        Assert.InRange(stays.Emitter.particleCount, 9, 10);
    }

    [Fact]
    public void A_copy_has_its_own_pool()
    {
        var (w, e) = One(() => LongLived(10f));
        w.RunSeconds(1f);
        // The copy takes the settings but starts empty. After another second the original holds 20
        // and the copy 10; a shared pool would mix the two. Destroying the copy removes it from
        // the list without waiting for a frame.
        var copy = w.Instantiate(e.gameObject).GetComponent<ParticleEmitter>()!;
        Assert.Equal(0, copy.particleCount);
        w.RunSeconds(1f);
        Assert.Equal(20, e.particleCount);
        Assert.Equal(10, copy.particleCount);
        Assert.Equal(2, w.Effects.Emitters.Count);

        w.Destroy(copy.gameObject);
        Assert.Single(w.Effects.Emitters);
    }

    [Theory]
    [InlineData(EmitterStopAction.Destroy)]
    [InlineData(EmitterStopAction.Disable)]
    [InlineData(EmitterStopAction.None)]
    public void A_finished_one_shot_takes_its_stop_action_once_its_particles_are_gone(EmitterStopAction action)
    {
        // After one second the explosion still has living particles, so the action must wait
        // although it is already chosen. Once they are gone, Destroy removes the object but leaves
        // its activeSelf true, Disable switches it off, and None leaves it alone.
        var (w, e) = One(() => { var x = ParticlePresets.Explosion(); x.stopAction = action; return x; });
        w.RunSeconds(1f);
        Assert.True(e.IsAlive);
        Assert.False(e.gameObject.IsDestroyed);
        w.RunSeconds(3f);
        Assert.False(e.IsAlive);
        Assert.Equal(action == EmitterStopAction.Destroy, e.gameObject.IsDestroyed);
        Assert.Equal(action != EmitterStopAction.Disable, e.gameObject.activeSelf);
    }

    [Fact]
    public void Every_preset_plays_within_its_cap()
    {
        // An unknown name gives null instead of an exception, while the listed names must all
        // produce an emitter.
        Assert.Null(ParticlePresets.Create("confetti"));
        foreach (var name in ParticlePresets.Names)
        {
            var (w, e) = One(() => ParticlePresets.Create(name)!);
            int most = 0;
            // Three seconds are checked frame by frame, because a short burst can pass its peak
            // between two distant samples. The highest count must be above 10, so a preset that
            // shows next to nothing fails too.
            for (int i = 0; i < 180; i++)
            {
                w.Run(1);
                most = Math.Max(most, e.particleCount);
                Assert.True(e.particleCount <= e.maxParticles, name);
            }
            Assert.True(most > 10, $"{name} showed {most} particles at most");
        }
    }

    /// <summary>
    /// Converts particles of either space to world coordinates and copies them, so a later frame
    /// cannot alter the result. Comparing by index before and after relies on no particle dying in
    /// between.
    /// </summary>
    private static Vector3[] Positions(ParticleEmitter e)
    {
        var list = new Vector3[e.particleCount];
        for (int i = 0; i < list.Length; i++) list[i] = e.WorldPosition(e.Particles[i]);
        return list;
    }
}
