/*
 * Runs each hazard or scenery behaviour in a small world of its own and checks what it leaves
 * behind: copies spawned, objects switched on or off, transforms turned. Most tests build the
 * scene in a callback, advance the world by frames or seconds, and assert just before and just
 * after the moment something is due. Delays that are random are checked by ranges instead of exact
 * counts. Two tests also stop the time scale, to separate behaviour that follows real time from
 * behaviour that follows game time.
 */
using System.Numerics;
using Gearfall.Engine;
using Gearfall.Engine.Animation;
using Gearfall.Engine.Effects;
using Gearfall.Engine.Physics;
using Gearfall.Engine.Rendering;

namespace Gearfall.Game.Tests.Vehicles;

/// <summary>The hazards and scenery behaviours: fire-setting truck, timed bomb, bullets, spawner, rope, crowd, spinner, sparks.</summary>
public class HazardTests
{
    private static World Scene(Action<World> build) => TestWorld.Create(build);

    /// <summary>
    /// Spawned copies are recognised by a name that begins with the template's. The template itself
    /// and copies already destroyed are left out, so the result is the number alive at root level.
    /// </summary>
    private static int Copies(World w, string name) => w.RootObjects().Count(o => o.name.StartsWith(name) && !o.IsTemplate && !o.IsDestroyed);

    // ------------------------------------------------------------ attack truck

    [Theory]
    [InlineData("Terrain", 1)]
    [InlineData("Untagged", 0)]
    public void The_attack_truck_lights_fires_only_on_terrain_and_keeps_trying(string groundTag, int firesPerShot)
    {
        attackontruck truck = null!;
        var w = Scene(w =>
        {
            // The box is 2 high and centred at -1, so its top lies at Y = 0, the height at which
            // the fires are later expected.
            var ground = w.CreateObject("Ground", new Vector3(0, -1, 0));
            ground.tag = groundTag;
            ground.AddComponent(new BoxCollider { size = new Vector3(400, 2, 400) });
            var fire = w.CreateTemplate("BonFire");
            var rig = w.CreateObject("Truck", new Vector3(0, 3, 0));
            var aimer = w.CreateObject("Aimer", rig.transform);
            // From a height of 3, a line pitched 20 degrees down meets the ground about 8 units
            // ahead, well inside the 400 wide box.
            aimer.transform.localRotation = MathUtil.FromEuler(20, 0, 0);      // looking down at the ground ahead
            truck = rig.AddComponent(new attackontruck { BigRigGameobject = aimer, BonFire = fire });
        });
        Assert.Equal(0, Copies(w, "BonFire"));
        w.RunSeconds(3.9f);
        Assert.Equal(0, Copies(w, "BonFire"));       // the first wait is at least 4 s
        w.RunSeconds(14.2f);                          // at least three cycles of at most 6 s
        // 18.1 s have passed. Waits of 6 s fit three times and waits of 4 s four times, so three
        // or four shots were made; the untagged case multiplies both bounds by zero.
        Assert.InRange(Copies(w, "BonFire"), 3 * firesPerShot, 4 * firesPerShot);
        Assert.Equal(Copies(w, "BonFire"), truck.firesLit);
        foreach (var f in w.RootObjects().Where(o => o.name.StartsWith("BonFire") && !o.IsTemplate))
            Assert.Equal(0f, f.transform.position.Y, 2);
        // Euler angles may read as 0 to 360, where a turn of -60 appears as 300, so the yaw is
        // wrapped before the range check.
        float yaw = MathUtil.WrapSigned(truck.BigRigGameobject!.transform.localEulerAngles.Y);
        Assert.InRange(yaw, -60f, 59f);
    }

    [Fact]
    public void The_attack_truck_that_hits_nothing_lights_nothing()
    {
        var w = Scene(w =>
        {
            var rig = w.CreateObject("Truck", new Vector3(0, 3, 0));
            rig.AddComponent(new attackontruck { BigRigGameobject = w.CreateObject("Aimer", rig.transform), BonFire = w.CreateTemplate("BonFire") });
        });
        // 13 s covers two waits even at their longest of 6 s, so shots were tried and found no
        // collider.
        w.RunSeconds(13f);
        Assert.Equal(0, Copies(w, "BonFire"));
    }

    // ------------------------------------------------------------ bomb, bullet, spawner

    [Fact]
    public void A_bomb_goes_off_after_its_delay_and_shows_its_explosion()
    {
        GameObject bomb = null!, blast = null!;
        var w = Scene(w =>
        {
            bomb = w.CreateObject("Bomb");
            blast = w.CreateObject("Blast");
            // With playOnAwake off, activating the object does not start the emitter, so isPlaying
            // later shows that the script started it.
            blast.AddComponent(ParticlePresets.Explosion()).playOnAwake = false;
            blast.SetActive(false);
            // The timer lives on an object of its own, so switching the bomb off does not switch
            // off the script that does it.
            w.CreateObject("Timer").AddComponent(new bombexplosionscript { Target = bomb, ExpParticle = blast, TimeToInstantiateParticle = 2.5f });
        });
        // Stops 0.05 s short of the 2.5 s delay; the next run of 0.1 s ends 0.05 s past it.
        w.RunSeconds(2.45f);
        Assert.True(bomb.activeSelf);
        Assert.False(blast.activeSelf);
        w.RunSeconds(0.1f);
        Assert.False(bomb.activeSelf);
        Assert.True(blast.activeSelf);
        Assert.True(blast.GetComponent<ParticleEmitter>()!.isPlaying);
        // Playing alone emits nothing yet; a frame has to pass before particles can be counted.
        w.Run(1);
        Assert.True(blast.GetComponent<ParticleEmitter>()!.particleCount > 0);
    }

    [Fact]
    public void A_bullet_flies_slowly_and_is_gone_after_two_seconds_of_real_time_even_while_time_stands_still()
    {
        GameObject moving = null!;
        var w = Scene(w => moving = w.CreateObject("Bullet"));
        // A yaw of 90 turns forward to +X, so the distance flown can be read from X alone: 0.8
        // units in one second.
        moving.transform.rotation = MathUtil.FromEuler(0, 90, 0);
        moving.AddComponent(new Bullet());
        w.RunSeconds(1f);
        Assert.Equal(0.8f, moving.transform.position.X, 1);
        w.Time.timeScale = 0f;
        // Created after time has stopped, so any movement at all would show as a position other
        // than zero.
        var frozen = w.CreateObject("Bullet");
        frozen.AddComponent(new Bullet());
        // The first bullet is now 2.5 s old and the second 1.5 s, on either side of the two second
        // life. The last run brings the second to 2.1 s.
        w.RunSeconds(1.5f);
        Assert.True(moving.IsDestroyed);
        Assert.False(frozen.IsDestroyed);
        Assert.Equal(Vector3.Zero, frozen.transform.position);
        w.RunSeconds(0.6f);
        Assert.True(frozen.IsDestroyed);
    }

    [Fact]
    public void The_spawner_releases_copies_in_real_time_only_while_the_player_is_near()
    {
        GameObject player = null!;
        var w = Scene(w =>
        {
            // Exactly 300 away is outside the limit, while 299 is inside, so the comparison
            // excludes the boundary.
            player = w.CreateObject("Player", new Vector3(0, 0, 300));
            w.CreateObject("GameManagerPrefab").AddComponent(new GameManagerScript());
            w.CreateObject("Spawner").AddComponent(new flash { SpawnObject = w.CreateTemplate("Bullet") });
        });
        w.FindObjectOfType<GameManagerScript>()!.Vehicle = player;
        w.RunSeconds(4.5f);
        Assert.Equal(0, Copies(w, "Bullet"));        // 300 away is not near
        player.transform.position = new Vector3(0, 0, 299);
        w.RunSeconds(1.3f);
        Assert.Equal(0, Copies(w, "Bullet"));         // not at once: at the next tick
        w.RunSeconds(0.3f);
        Assert.Equal(1, Copies(w, "Bullet"));         // at the 6 s tick
        w.Time.timeScale = 0f;
        // The clock goes from 6.1 s to 10.2 s of real time, which takes in the ticks at 8 s and 10
        // s and raises one copy to three.
        w.RunSeconds(4.1f);
        Assert.Equal(3, Copies(w, "Bullet"));         // the rhythm goes on in real time
    }

    // ------------------------------------------------------------ rope

    [Theory]
    [InlineData(1, 0.21f, false, false, 4)]
    [InlineData(1, 1.5f, false, false, 0)]     // too short for one link
    [InlineData(1, 0.6f, false, true, 1)]      // a single link, frozen as the last
    [InlineData(3, 0.5f, true, true, 6)]
    [InlineData(1, 0f, false, false, 0)]       // no distance between links: refused, not divided by
    public void A_rope_is_made_of_jointed_links_held_at_the_ends_asked_for(int length, float distance, bool first, bool last, int links)
    {
        // The number of links is length divided by distance with the fraction dropped: 1 ÷ 0.21 is
        // 4.76 and gives 4, 1 ÷ 1.5 gives 0, and 3 ÷ 0.5 gives 6.
        RopeSpring rope = null!;
        GameObject holder = null!;
        var w = Scene(w =>
        {
            var link = w.CreateTemplate("Link");
            link.tag = "Rope";
            link.AddComponent(new Rigidbody());
            link.AddComponent(new BoxCollider { size = new Vector3(0.1f, 0.2f, 0.1f) });
            link.AddComponent(new CharacterJoint());
            holder = w.CreateObject("Holder");
            holder.AddComponent(new Rigidbody { isKinematic = true });
            // Setting spwan asks for the rope to be built; the next frame does so and clears the
            // flag, so it is built once per request.
            rope = w.CreateObject("Rope", new Vector3(2, 10, 3)).AddComponent(new RopeSpring
            {
                partPrefab = link, parentObject = holder, length = length, partDistance = distance, spanfirst = first, spanLast = last, spwan = true,
            });
        });
        w.Run(1);
        Assert.False(rope.spwan);
        Assert.Equal(links, holder.transform.childCount);
        for (int i = 0; i < links; i++)
        {
            var l = holder.transform.GetChild(i).gameObject;
            Assert.Equal((i + 1).ToString(), l.name);
            Assert.Equal(new Vector3(2, 10 * distance * (i + 1), 3), l.transform.position);
            var joint = l.GetComponent<CharacterJoint>();
            // The first link has nothing before it and loses the joint its template carries. Each
            // later link is joined to the body of the one before, which makes a chain.
            if (i == 0) Assert.Null(joint);
            else Assert.Same(holder.transform.GetChild(i - 1).gameObject.GetComponent<Rigidbody>(), joint!.connectedBody);
            // A single link is first and last at once, so either flag is enough to freeze it.
            bool frozen = (i == 0 && first) || (i == links - 1 && last);
            Assert.Equal(frozen ? RigidbodyConstraints.FreezeAll : RigidbodyConstraints.None, l.GetComponent<Rigidbody>()!.constraints);
        }
        if (distance <= 0f) Assert.Contains(w.Log.Lines, l => l.Contains("partDistance 0 must be above 0"));

        rope.reset = true;
        w.Run(1);
        // The holder may still list children that have been destroyed, so only those left alive
        // are counted.
        Assert.Equal(0, holder.transform.Children.Count(c => !c.gameObject.IsDestroyed));
    }

    // ------------------------------------------------------------ crowd, spinner, sparks

    [Fact]
    public void A_spectator_sets_its_animator_from_its_values()
    {
        Animator anim = null!;
        Scene(w =>
        {
            var fan = w.CreateObject("Fan");
            var c = new AnimatorController("Crowd").Bool("Clap").Float("animID").Bool("Celebrate");
            c.BaseLayer.AddState("Idle");
            anim = fan.AddComponent(new Animator { controller = c });
            // The animator's parameter names differ from the fields: ID feeds the float animID,
            // and Celeberate feeds Celebrate. All are set within the one frame that is run.
            fan.AddComponent(new CrowdState { ID = 2, Clap = true, Celeberate = true });
        }).Run(1);
        Assert.True(anim.GetBool("Clap"));
        Assert.Equal(2f, anim.GetFloat("animID"));
        Assert.True(anim.GetBool("Celebrate"));
    }

    /// <summary>
    /// In the last case both axes are enabled and the drag is the same length, so the missing turn
    /// can only come from where the press began.
    /// </summary>
    [Theory]
    [InlineData(true, false, 600f, 360f, 10f, 0f, -5.236f, 0f)]    // 10 px = one unit of "Mouse X": about 5.24° the other way
    [InlineData(false, true, 600f, 360f, 0f, 10f, 0f, -5.236f)]
    [InlineData(true, true, 50f, 50f, 10f, 10f, 0f, 0f)]           // pressed beside the object: nothing turns
    public void Dragging_the_pointer_on_the_object_spins_it(bool x, bool y, float pressX, float pressY, float dx, float dy, float yawDeg, float pitchDeg)
    {
        ObjectRotator spinner = null!;
        var w = Scene(w =>
        {
            var cam = w.CreateObject("Camera", new Vector3(0, 0, -10));
            cam.tag = "MainCamera";
            cam.AddComponent(new Camera());
            var box = w.CreateObject("Spinner");
            box.AddComponent(new BoxCollider { size = new Vector3(2, 2, 2) });
            spinner = box.AddComponent(new ObjectRotator { UseXaxis = x, UseYaxis = y });
        });
        // On a 1200 by 720 screen, (600, 360) is the centre, where the camera sees the box at the
        // origin; (50, 50) is near a corner.
        w.Screen.Width = 1200;
        w.Screen.Height = 720;
        // Press, drag and release each get a frame of their own. The press decides whether the
        // object is held, the second frame supplies the movement, and the third lets go so that
        // held ends false.
        w.Input.SetPointerOverride(new Vector2(pressX, pressY), true);
        w.Run(1);
        w.Input.SetPointerOverride(new Vector2(pressX + dx, pressY + dy), true);
        w.Run(1);
        w.Input.SetPointerOverride(new Vector2(pressX + dx, pressY + dy), false);
        w.Run(1);
        var e = spinner.transform.eulerAngles;
        Assert.Equal(yawDeg, MathUtil.WrapSigned(e.Y), 2);
        // Pointer y grows downwards, so dragging down reads as negative "Mouse Y".
        Assert.Equal(pitchDeg, MathUtil.WrapSigned(e.X), 2);
        Assert.False(spinner.held);
    }

    [Fact]
    public void Driving_into_a_spark_trigger_shows_its_sparks_and_flames()
    {
        PArtscript parts = null!;
        GameObject sparks = null!, flame = null!, trigger = null!;
        var w = Scene(w =>
        {
            trigger = w.CreateObject("SparkTrigger");
            trigger.tag = "ParticlesTag";
            trigger.AddComponent(new BoxCollider { isTrigger = true });
            sparks = w.CreateObject("Sparks");
            sparks.AddComponent(ParticlePresets.Sparks());
            sparks.SetActive(false);
            flame = w.CreateObject("Flame");
            flame.AddComponent(ParticlePresets.Fire());
            flame.SetActive(false);
            parts = new PArtscript { sparkpart = [sparks], fire_flame = [flame] };
            trigger.AddComponent(parts);
            // The script starts disabled, and being enabled by the car's HealthScript is what sets
            // off the effects.
            parts.enabled = false;
        });
        w.Run(2);
        Assert.False(sparks.activeSelf);
        var car = w.CreateObject("Car");
        car.tag = "Player";
        var health = car.AddComponent(new HealthScript());
        w.Run(1);
        // The trigger callback is called by hand, so no physical contact is needed. Both effects
        // must be on as soon as it returns, before another frame runs.
        health.OnTriggerEnter(trigger.GetComponent<BoxCollider>()!);
        Assert.True(parts.enabled);
        Assert.True(sparks.activeSelf && flame.activeSelf);
        w.Run(2);
        Assert.True(sparks.GetComponent<ParticleEmitter>()!.particleCount > 0);
    }
}
