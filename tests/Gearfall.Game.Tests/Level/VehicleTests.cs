/*
 * Checks the rules around the player's car and its enemies by driving HealthScript inside a
 * running level: damage, checkpoints, pickups, wrecks, zones and the last kill. Driving brings a
 * level to a drivable state, Health fetches the player's component, and Enemy and Contact build
 * the opponents and collisions that a test needs. Most tests call Damage or a trigger or collision
 * handler directly, check the immediate effect, then run the world on to see the delayed one.
 * Checkpoint name, lives used and coins are static fields of GameManagerScript, so they live
 * outside the world that a test creates.
 */
using System.Numerics;
using Gearfall.Engine;
using Gearfall.Engine.Physics;
using Gearfall.Platform.CarPhysics;

namespace Gearfall.Game.Tests.Level;

/// <summary>The player's vehicle: health and the checkpoint rules, pickups, the roof rule and airborne rotation; an enemy's death.</summary>
[Collection(CarriedStateCollection.Name)]
public class VehicleTests
{
    /// <summary>
    /// Runs the level for six seconds before handing it over, because the tests use g.Gm.Vehicle
    /// and its components straight away.
    /// </summary>
    private static GameplayWorld Driving(int level = 1)
    {
        var g = GameplayWorld.Start(level);
        g.RunSeconds(6f);
        return g;
    }

    private static HealthScript Health(GameplayWorld g) => g.Gm.Vehicle!.GetComponent<HealthScript>()!;

    /// <summary>
    /// What the car's state shows right after the damage: Restart has a "Respawn" call pending,
    /// Revive has a "RevivePanel" call pending, Hit leaves the car driving, and Failed ends the
    /// level.
    /// </summary>
    public enum Outcome { Restart, Revive, Hit, Failed }

    /// <summary>
    /// Past a checkpoint, the first two crashes count once: 100 - 5 = 95. Otherwise damage counts
    /// twice: 5 leaves 90, 24.9 leaves 50.2, and 50.5 gives -1, which is the only row here that
    /// falls below zero and fails the level.
    /// </summary>
    [Theory]
    [InlineData(0, true, 5f, Outcome.Restart, 95f)]
    [InlineData(1, true, 5f, Outcome.Revive, 95f)]
    [InlineData(2, true, 5f, Outcome.Hit, 90f)]
    [InlineData(0, false, 5f, Outcome.Hit, 90f)]
    [InlineData(0, false, 50f, Outcome.Hit, 0f)]       // exactly 0 is still alive
    [InlineData(0, false, 25f, Outcome.Hit, 50f)]      // exactly half smokes
    [InlineData(0, false, 24.9f, Outcome.Hit, 50.2f)]  // just above half does not
    [InlineData(0, false, 50.5f, Outcome.Failed, -1f)]
    public void Damage_on_the_player_follows_the_checkpoint_rules(int lifeUsed, bool checkpoint, float damage, Outcome outcome, float health)
    {
        var g = Driving();
        // Set after the level has started and before the damage, since Damage reads these static
        // values to choose the outcome.
        GameManagerScript.lifeUsed = lifeUsed;
        if (checkpoint) GameManagerScript.checkpointname = "L1 Checkpoint";
        var h = Health(g);
        h.Damage(damage);

        bool wrecked = outcome is Outcome.Restart or Outcome.Revive or Outcome.Failed;
        Assert.Equal(!wrecked, h.enabled);
        Assert.Equal(!wrecked, g.Gm.Vehicle!.GetComponent<CarController>()!.enabled);
        // No frame has run since the damage, so a delayed call is still waiting and can be
        // recognised by its method name.
        Assert.Equal(outcome == Outcome.Restart, h.IsInvoking("Respawn"));
        Assert.Equal(outcome == Outcome.Revive, h.IsInvoking("RevivePanel"));
        Assert.Equal(outcome == Outcome.Failed, g.Gm.ended);
        if (outcome == Outcome.Failed) Assert.Equal(0f, h.currentHealth);   // the wreck clamps it
        else Assert.Equal(health, h.currentHealth, 3);
        if (outcome is Outcome.Hit or Outcome.Failed)
        {
            // The row that begins with two lives used ends here too, so a hit that counts also
            // puts the number of lives used back to 0.
            Assert.Equal(0, GameManagerScript.lifeUsed);
            Assert.True(h.damageactive);
        }
        // A hit that counts hands the view from the virtual cameras back to the chase camera.
        Assert.Equal(outcome is Outcome.Restart or Outcome.Revive, g.Ui.CameraMain!.GetComponent<Platform.Cameras.CameraDirector>()!.enabled);
        // Smoke begins at half health inclusive: 50 smokes, 50.2 does not.
        Assert.Equal(outcome == Outcome.Hit && health <= 50f, h.SmokeParticle!.activeSelf);
    }

    [Fact]
    public void The_damage_guard_keeps_the_bar_for_five_seconds()
    {
        var g = Driving();
        var h = Health(g);
        h.Damage(5f);
        // The first hit counts twice, 100 - 10 = 90, and starts the guard. Two seconds in, a hit
        // costs only 5 and the bar stays at 0.9 although health is 85. After 5.1 s the guard is
        // over, so the next 5 counts twice again and the bar catches up at 0.75.
        Assert.Equal(0.9f, h.fuelbar!.fillAmount, 3);
        g.RunSeconds(2f);
        h.Damage(5f);
        Assert.Equal(85f, h.currentHealth, 3);
        Assert.Equal(0.9f, h.fuelbar.fillAmount, 3);
        g.RunSeconds(3.1f);
        h.Damage(5f);
        Assert.Equal(75f, h.currentHealth, 3);
        Assert.Equal(0.75f, h.fuelbar.fillAmount, 3);
    }

    [Fact]
    public void A_health_pack_restores_a_damaged_car_and_comes_back_later()
    {
        var g = Driving(2);
        var h = Health(g);
        // Single also states a precondition: the level must hold exactly one health pack, or the
        // test stops here.
        var pack = g.World.FindGameObjectsWithTag("Health").Single();
        var packCollider = pack.GetComponent<BoxCollider>()!;

        h.OnTriggerEnter(packCollider);     // at full health: ignored
        h.OnTriggerExit(packCollider);
        // Runs as long as a pack that was taken needs to vanish (see the same wait below), so a
        // pack wrongly used up at full health would show.
        g.RunSeconds(1.1f);
        Assert.True(pack.activeSelf);

        var burst = g.World.CreateObject("RevivalBurst", h.transform);
        var burstScale = burst.AddComponent(new Engine.Animation.ScaleTween { from = Vector3.Zero, to = Vector3.One, duration = 0.5f });
        burstScale.Factor = 1f;         // as a burst that already played out and was switched off
        burstScale.enabled = false;
        burst.SetActive(false);
        // The burst stands in the state that a finished effect leaves behind: factor 1, tween
        // disabled, object inactive. Healing must undo all three, because activating the object
        // alone would show the end of the animation.
        h.PartilcesRevival = burst;
        h.Damage(30f);      // counted twice against health: 40 left, smoking
        Assert.True(h.SmokeParticle!.activeSelf);
        h.OnTriggerEnter(packCollider);
        Assert.Equal(100f, h.currentHealth);
        Assert.Equal(1f, h.fuelbar!.fillAmount);
        Assert.False(h.SmokeParticle.activeSelf);
        Assert.True(burst.activeSelf);
        Assert.True(burstScale.enabled && burstScale.IsPlaying && burstScale.IsForward);
        Assert.Equal(0f, burstScale.Factor);      // replayed from its beginning
        Assert.True(pack.GetComponent<Engine.Audio.AudioSource>()!.isPlaying);
        g.RunSeconds(1.1f);
        Assert.False(pack.activeSelf);
        // About ten seconds after it was taken the pack is active again, so it is switched off and
        // not destroyed.
        g.RunSeconds(9f);
        Assert.True(pack.activeSelf);
    }

    // The car rests on its roof with its origin about 1.39 m up: 1.40 is a landing from 1 cm.
    [Theory]
    [InlineData(120, 2.5f)]
    [InlineData(120, 1.40f)]
    [InlineData(60, 1.40f)]
    [InlineData(240, 1.40f)]
    [InlineData(240, 2.5f)]
    public void A_car_landing_on_its_roof_is_wrecked_once_whatever_the_physics_step(int stepsPerSecond, float height)
    {
        // The physics step is varied because contacts are reported per step: a rule that counted
        // steps would wreck the car sooner or later depending on the rate.
        var g = GameplayWorld.Start(1, fixedStep: 1f / stepsPerSecond);
        g.RunSeconds(6f);
        var v = g.Gm.Vehicle!;
        var body = v.GetComponent<Rigidbody>()!;
        // A roll of 180 degrees puts the car upside down. Both velocities are cleared so that the
        // drop height alone decides how hard it lands.
        v.transform.SetPositionAndRotation(new Vector3(0, height, 30), MathUtil.FromEuler(0, 0, 180));
        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
        // On the roof for a moment is enough; a few frames to fall the distance.
        Assert.True(g.RunUntil(() => !Health(g).enabled, 1.5f), "still alive on its roof");
        // Keeps the car on its roof for three more seconds, so a wreck triggered again by lasting
        // contact would add a second log line.
        g.RunSeconds(3f);
        Assert.Single(g.World.Log.Lines, l => l == "Phatja");
        Assert.Contains(g.World.Log.Lines, l => l.StartsWith("Phatjashoru"));
        Assert.False(Health(g).enabled);
        Assert.True(v.GetComponent<CarController>()!.end);
        Assert.True(g.Gm.ended);        // no checkpoint yet: the level fails
    }

    [Fact]
    public void The_tilt_turns_the_car_only_in_the_air_and_a_rising_car_is_pressed_down()
    {
        var g = Driving();
        var v = g.Gm.Vehicle!;
        var body = v.GetComponent<Rigidbody>()!;
        var rotate = v.GetComponent<CarRotate>()!;
        // The tilt stays set for the rest of the test. For the first 20 frames the wheels are down
        // and the pitch rate about the car's right axis must stay near zero; the same input has to
        // turn the car once it is thrown up.
        g.Ui.RotateAngelCar(15f);
        g.Run(20);
        Assert.False(rotate.IsAirborne);
        Assert.True(MathF.Abs(Vector3.Dot(body.angularVelocity, v.transform.right)) < 0.05f);

        // Thrown up: the tilt pitches it, and the rise is cut short by the downward push.
        v.transform.position += new Vector3(0, 20, 0);
        body.velocity = new Vector3(0, 6, 0);
        g.Run(6);
        Assert.True(rotate.IsAirborne);
        Assert.True(Vector3.Dot(body.angularVelocity, v.transform.right) > 0.1f);
        // Measured only after six frames in the air, when the push is already at work. Six more
        // frames of gravity alone would take off 9.81 times their duration; the car must have lost
        // at least 0.3 m/s more than that.
        float vy0 = body.velocity.Y;
        g.Run(6);
        float gravityOnly = vy0 - 9.81f * 6 * GameplayWorld.Frame;
        Assert.True(body.velocity.Y < gravityOnly - 0.3f, $"vy {body.velocity.Y} vs {gravityOnly}");
        g.Ui.RotateAngelCar(0f);
    }

    /// <summary>An enemy as attack levels carry one: tagged, with a health bar, a "Collider" child, smoke and a body to ram with.</summary>
    private static HealthScript Enemy(GameplayWorld g, EnemyAi action = EnemyAi.Attack, Vector3? at = null)
    {
        var enemy = g.World.CreateObject("Enemy", at ?? new Vector3(20, 0, 20));
        enemy.tag = "Enemy";
        var bar = g.World.CreateObject("HealthBar", enemy.transform);
        g.World.CreateObject("Collider", enemy.transform);
        var smoke = g.World.CreateObject("Smoke", enemy.transform);
        smoke.SetActive(false);
        // Kinematic, so gravity and contacts leave the enemy where the test put it. Tests that
        // need it to have a speed must clear this first.
        enemy.AddComponent(new Rigidbody { isKinematic = true });
        enemy.AddComponent(new BoxCollider { size = new Vector3(2, 1.5f, 4) });
        var wheels = g.World.CreateObject("Wheels", enemy.transform);
        var h = enemy.AddComponent(new HealthScript { startingHealth = 100f, HealthBar = bar, SmokeParticle = smoke, Wheel = wheels, NoKilled = 1, ActionAfterHit = action });
        // One frame passes before the component is returned, so values a test assigns to it
        // afterwards are not overwritten by its start-up.
        g.Run(1);
        return h;
    }

    [Theory]
    [InlineData(49.9f, false, false)]
    [InlineData(50f, false, true)]      // exactly half smokes
    [InlineData(100f, false, true)]     // exactly 0 is still alive
    [InlineData(100.01f, true, false)]
    public void An_enemy_smokes_from_half_health_and_dies_only_below_zero(float damage, bool destroyed, bool smoking)
    {
        var g = Driving();
        // Two enemies are expected, so this one's death is not the last kill and does not win the
        // level.
        g.Gm.Total_Enemies = 2;
        var h = Enemy(g);
        // Damage to an enemy counts once, unlike the player's: 50 leaves exactly half, 100 leaves
        // exactly 0 and still alive, and 100.01 destroys it.
        h.Damage(damage);
        Assert.Equal(!destroyed, h.enabled);
        Assert.Equal(destroyed ? 1 : 0, g.Gm.EnemiesKilled);
        Assert.Equal(destroyed ? HealthScript.WreckLayer : 0, h.gameObject.layer);
        if (!destroyed) Assert.Equal(smoking, h.SmokeParticle!.activeSelf);
    }

    // The bar shows the share of health left, never less than empty nor NaN for an enemy given no health.
    [Theory]
    [InlineData(100f, 30f, 0.7f)]
    [InlineData(100f, 100f, 0f)]
    [InlineData(100f, 300f, 0f)]
    [InlineData(0f, 10f, 0f)]
    [InlineData(0f, 0f, 0f)]
    public void An_enemy_health_bar_shows_the_share_left_between_empty_and_full(float starting, float damage, float scale)
    {
        var g = Driving();
        g.Gm.Total_Enemies = 3;
        var h = Enemy(g);
        // Both values are set, since the bar shows current over starting health. 30 off 100 gives
        // 0.7, and 300 off 100 is held at 0. With a starting health of 0 the plain quotient would
        // be NaN or infinite, and the bar must show 0.
        h.startingHealth = starting;
        h.currentHealth = starting;
        h.HealthBar!.transform.localScale = new Vector3(0.5f, 0.25f, 1f);
        h.Damage(damage);
        // Only the z scale carries the share; x and y keep the size the bar was given, which is
        // why they start at values other than 1.
        Assert.Equal(new Vector3(0.5f, 0.25f, scale), h.HealthBar.transform.localScale);
        Assert.Equal(h.pos, h.HealthBar.transform.localScale);
    }

    [Fact]
    public void A_destroyed_enemy_switches_off_its_ramming_driver_and_its_dents()
    {
        var g = Driving();
        g.Gm.Total_Enemies = 2;
        var h = Enemy(g);
        // The driver and the dents are added after Enemy returns and get a frame of their own, so
        // they are running when the explosion has to switch them off.
        var ai = h.gameObject.AddComponent(new EnemyAIDriver());
        var dents = h.gameObject.AddComponent(new EnemyDamage { useDamage = true });
        g.Run(1);
        h.Damage(HealthScript.ExplosiveDamage);
        Assert.False(ai.enabled);
        Assert.False(dents.enabled);
    }

    /// <summary>The contact as the engine reports it to the player's vehicle.</summary>
    private static Collision Contact(Collider other)
    {
        // Collision's properties are filled in through reflection, as the engine would fill them.
        // The body is looked up from the collider through its parents, so it is null for a prop
        // without a Rigidbody.
        var c = new Collision();
        typeof(Collision).GetProperty(nameof(Collision.collider))!.SetValue(c, other);
        typeof(Collision).GetProperty(nameof(Collision.rigidbody))!.SetValue(c, other.GetComponentInParent<Rigidbody>());
        return c;
    }

    // A ram by an attacking enemy costs 5, but only 3 when a fast enemy (above 5 m/s) hits a slow player
    // (below 5 m/s); the player's hit counts twice against health outside the damage guard.
    [Theory]
    [InlineData(EnemyAi.Attack, 6f, 4f, 3f)]
    [InlineData(EnemyAi.Attack, 6f, 6f, 5f)]
    [InlineData(EnemyAi.Attack, 5f, 4f, 5f)]      // an enemy at exactly 5 is not fast
    [InlineData(EnemyAi.Attack, 6f, 5f, 5f)]      // a player at exactly 5 is not slow
    [InlineData(EnemyAi.Attack, 0f, 0f, 5f)]
    [InlineData(EnemyAi.Run, 6f, 4f, 0f)]
    [InlineData(EnemyAi.None, 6f, 4f, 0f)]
    public void A_ram_by_an_attacking_enemy_hurts_by_the_speeds(EnemyAi action, float enemySpeed, float ownSpeed, float damage)
    {
        var g = Driving();
        var enemy = Enemy(g, action);
        var enemyBody = enemy.GetComponent<Rigidbody>()!;
        enemyBody.isKinematic = false;
        g.Run(1);   // the body becomes dynamic at the next step
        // Speeds are set after the frame that makes the body dynamic, and the handler is called
        // without another step, so the rule sees exactly the speeds in the row and the boundary
        // cases at 5 stay sharp.
        enemyBody.velocity = new Vector3(-enemySpeed, 0, 0);
        var player = Health(g);
        player.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 0, ownSpeed);

        player.OnCollisionEnter(Contact(enemy.GetComponent<BoxCollider>()!));

        // A damage of 3 leaves 94 and a damage of 5 leaves 90. The log line carries the amount
        // before doubling, so the first case logs "DamageDonePlayer3".
        Assert.Equal(100f - 2f * damage, player.currentHealth, 3);
        if (damage > 0f) Assert.Single(g.World.Log.Lines, l => l == $"DamageDonePlayer{damage}");
        else Assert.DoesNotContain(g.World.Log.Lines, l => l.StartsWith("DamageDonePlayer"));
        Assert.Equal(100f, enemy.currentHealth);      // the enemy is not hurt by its own ram
    }

    [Fact]
    public void An_enemy_blown_up_counts_once_fires_its_events_in_order_and_wins_the_level()
    {
        var g = Driving();
        // With a single enemy expected, this death is also the last one: it must fire AllKilled
        // and lead to the completed level.
        g.Gm.Total_Enemies = 1;
        var h = Enemy(g);
        var enemy = h.gameObject;
        var bar = h.HealthBar!;
        var collider = enemy.transform.Find("Collider")!.gameObject;
        var recorder = enemy.AddComponent(new KillRecorder());
        // The events are bound by target and method name. They are added in the order in which
        // they are expected to fire, and the recorder keeps the actual order.
        h.AllKilled.Add(recorder, nameof(KillRecorder.All));
        h.NoOfKilled.Add(recorder, nameof(KillRecorder.Number));
        h.ThisKilled.Add(recorder, nameof(KillRecorder.This));

        var barrel = g.World.CreateObject("Barrel", new Vector3(20, 0, 20));
        barrel.tag = "Explosive";
        var barrelCollider = barrel.AddComponent(new BoxCollider { isTrigger = true });
        h.OnTriggerEnter(barrelCollider);

        Assert.False(barrel.activeSelf);
        Assert.False(g.Gm.CameraActive);
        Assert.False(g.Gm.rccamera!.isCinematic);      // blown up by a barrel: no cinematic view of the last kill
        // The same layer that another test reads as HealthScript.WreckLayer.
        Assert.Equal(19, enemy.layer);
        Assert.False(collider.activeSelf);
        Assert.False(bar.activeSelf);
        Assert.Equal(1, g.Gm.EnemiesKilled);
        Assert.Equal(["All", "Number", "This"], recorder.Calls);
        Assert.Contains("CallComplete", g.World.Log.Lines);

        // The enemy object still exists at this point, because it is removed only some three
        // seconds later. Damage to the wreck must not raise the count again.
        h.Damage(300f);
        Assert.Equal(1, g.Gm.EnemiesKilled);
        g.RunSeconds(3.1f);
        Assert.True(enemy.IsDestroyed);
        g.RunSeconds(3f);
        Assert.True(g.Active(g.Ui.LevelCompleteP));
    }

    /// <summary>
    /// A behaviour with no link to health or driving, used to show that a death does not simply
    /// disable everything on the object.
    /// </summary>
    public sealed class Bystander : Behaviour { }

    [Fact]
    public void A_destroyed_enemy_loses_its_wheels_and_keeps_its_other_behaviours()
    {
        var g = Driving();
        g.Gm.Total_Enemies = 2;
        var h = Enemy(g);
        var other = h.gameObject.AddComponent(new Bystander());
        // 25 leaves 75 and the wheels stay. The next 80 takes health to -5, which destroys the
        // enemy and hides them.
        h.Damage(25f);
        Assert.True(h.Wheel!.activeSelf);
        h.Damage(80f);
        Assert.False(h.Wheel.activeSelf);
        Assert.True(other.enabled);
    }

    [Theory]
    [InlineData(false, 300f, true)]    // a crash that ends the run: the wreck replaces the intact body
    [InlineData(true, 5f, false)]      // a crash past a checkpoint restarts the run; the body stays intact
    [InlineData(true, 100f, false)]    // … also with exactly nothing left
    public void A_wrecked_player_shows_the_wreck_only_below_zero_health(bool checkpoint, float damage, bool wreckShown)
    {
        var g = Driving();
        if (checkpoint) GameManagerScript.checkpointname = "L1 Checkpoint";
        var h = Health(g);
        var wreckAt = h.destroyedObjects!.transform.position;
        // Without a checkpoint 300 goes far below zero. Past one, damage counts once, so 100
        // leaves exactly 0: the car is out of action, yet its intact body stays.
        h.Damage(damage);
        Assert.False(h.enabled);
        Assert.False(h.Wheel!.activeSelf);
        Assert.True(Vector3.Distance(wreckAt, h.destroyedObjects.transform.position) < 1e-3f);   // not moved by the swap
        Assert.Equal(wreckShown, h.destroyedObjects!.activeSelf);
        Assert.Equal(!wreckShown, h.NotDestroyedObjects!.activeSelf);
        // The wreck hangs from the car itself, so it goes wherever the car goes.
        if (wreckShown) Assert.Same(g.Gm.Vehicle!.transform, h.destroyedObjects.transform.parent);
    }

    [Fact]
    public void A_respawned_car_stands_upright_three_metres_up_on_half_health_with_its_body_back()
    {
        var g = Driving();
        var h = Health(g);
        h.Damage(300f);
        var t = h.transform;
        // A yaw of 40 degrees is mixed with a near overturn. The expected identity rotation shows
        // that the respawn resets the heading too and does not just level the car.
        t.rotation = MathUtil.FromEuler(0, 40, 170);
        var at = t.position;
        // Smoke and a kinematic body are forced on, so that the checks below prove the respawn
        // clears them whatever the wreck left behind.
        h.SmokeParticle!.SetActive(true);
        h.GetComponent<Rigidbody>()!.isKinematic = true;
        h.reSpawnPlayerCar();
        Assert.Equal(50f, h.currentHealth);
        Assert.True(h.NotDestroyedObjects!.activeSelf);
        Assert.False(h.destroyedObjects!.activeSelf);
        Assert.False(h.SmokeParticle.activeSelf);
        Assert.Equal(Quaternion.Identity, t.rotation);
        Assert.Equal(at + new Vector3(0, 3, 0), t.position);
        Assert.False(h.GetComponent<Rigidbody>()!.isKinematic);
    }

    [Theory]
    [InlineData(50f, 65f)]
    [InlineData(90f, 100f)]     // never above the starting health
    public void A_health_boost_adds_thirty_percent_up_to_full(float before, float after)
    {
        var g = Driving();
        var h = Health(g);
        h.currentHealth = before;
        // The boost is thirty percent of the current health, not of full health: 50 × 1.3 = 65,
        // where a share of full would give 80. 90 × 1.3 = 117 is capped at the starting 100.
        h.UpdateHealth();
        Assert.Equal(after, h.currentHealth, 3);
    }

    [Fact]
    public void The_back_camera_toggles()
    {
        var g = Driving();
        var h = Health(g);
        var back = g.World.CreateObject("BackCamera");
        back.SetActive(false);
        h.BackCameraObject = back;
        h.OnBackCamera();
        Assert.True(back.activeSelf);
        h.OnBackCamera();
        Assert.False(back.activeSelf);
    }

    // Zones the player's vehicle passes: a particle zone wakes its effect; leaving a hazard's zone starts the hazard.
    [Fact]
    public void Passing_through_a_particle_zone_wakes_it_and_leaving_a_hazard_zone_sets_the_hazard_moving()
    {
        var g = Driving();
        var h = Health(g);
        var particles = g.World.CreateObject("Sparks", new Vector3(0, 0, 30));
        particles.tag = "ParticlesTag";
        var effect = particles.AddComponent(new PArtscript());
        // Disabled first, so that only the trigger handler can account for the effect running
        // afterwards.
        effect.enabled = false;
        h.OnTriggerEnter(particles.AddComponent(new BoxCollider { isTrigger = true }));
        Assert.True(effect.enabled);

        var hazard = g.World.CreateObject("Boulder", new Vector3(0, 0, 60));
        var mover = hazard.AddComponent(new MoveMe());
        mover.enabled = false;
        var zone = hazard.AddComponent(new BoxCollider { isTrigger = true });
        h.OnTriggerExit(zone);             // never entered: nothing happens
        Assert.False(mover.enabled);
        h.OnTriggerEnter(zone);
        h.OnTriggerExit(zone);             // untagged: nothing happens
        Assert.False(mover.enabled);
        // The tag is the only thing that differs from the previous round of entering and leaving,
        // so it is what makes the zone count as a hazard.
        hazard.tag = "Hardles";
        h.OnTriggerEnter(zone);
        Assert.False(mover.enabled);       // only on the way out
        h.OnTriggerExit(zone);
        Assert.True(mover.enabled);
    }

    [Fact]
    public void Props_hit_go_seven_seconds_later_and_a_barrel_hit_head_on_blows_the_car_up()
    {
        var g = Driving();
        var h = Health(g);
        var prop = g.World.CreateObject("Crate", new Vector3(5, 0, 30));
        prop.tag = "Props";
        h.OnCollisionEnter(Contact(prop.AddComponent(new BoxCollider())));
        // 6.9 s and then 7.1 s after the hit bracket the delay of seven seconds. The collision
        // itself must leave the car in working order.
        g.RunSeconds(6.9f);
        Assert.False(prop.IsDestroyed);
        g.RunSeconds(0.2f);
        Assert.True(prop.IsDestroyed);
        Assert.True(h.enabled);

        var barrel = g.World.CreateObject("Barrel", new Vector3(5, 0, 40));
        barrel.tag = "Explosive";
        h.OnCollisionEnter(Contact(barrel.AddComponent(new BoxCollider())));
        Assert.False(h.enabled);
        var mine = g.World.CreateObject("Mine", new Vector3(5, 0, 45));
        mine.tag = "Explosive";
        // The car is already wrecked, but calling the handler directly still reaches it, so the
        // mine's own effect can be checked apart from the crash.
        h.OnTriggerEnter(mine.AddComponent(new BoxCollider { isTrigger = true }));
        Assert.False(mine.activeSelf);
        Assert.True(g.Gm.CameraActive);     // only an enemy blown up turns the last-kill view off
    }

    [Fact]
    public void The_finish_zone_hides_the_HUD_and_brakes_the_car_gradually_to_a_halt()
    {
        var g = Driving();
        var h = Health(g);
        var body = g.Gm.Vehicle!.GetComponent<Rigidbody>()!;
        // The car's normal drag is the baseline: after half a second it must have risen by no more
        // than 1, which rules out a sudden stop, and later it must exceed 10.
        float drag = body.drag;
        var finish = g.World.Find("Finish")!;
        h.OnTriggerEnter(finish.GetComponent<BoxCollider>()!);
        Assert.False(g.Active(g.Ui.InGameUI));
        g.RunSeconds(0.5f);
        Assert.InRange(body.drag, drag + 0.01f, drag + 1f);     // gradually
        g.RunSeconds(6f);
        Assert.True(body.drag > 10f, $"drag {body.drag}");
        float final = body.drag;
        g.RunSeconds(2f);
        // Compared exactly, because any growth still going on during these two seconds would
        // change the value.
        Assert.Equal(final, body.drag);                          // and then it stops growing
    }

    [Fact]
    public void A_coin_taken_is_shut_off_rises_and_is_gone_a_second_later()
    {
        var g = Driving();
        var h = Health(g);
        // Takes the coin with the lowest Z, which makes the choice the same on each run whatever
        // order the tag lookup returns.
        var coin = g.World.FindGameObjectsWithTag("Coin").OrderBy(c => c.transform.position.Z).First();
        var box = coin.GetComponent<BoxCollider>()!;
        float y = coin.transform.localPosition.Y;
        h.OnTriggerEnter(box);
        // The collider goes off in the handler itself, while the object lives on for about a
        // second to show its rise.
        Assert.False(box.enabled);              // it cannot be taken twice
        Assert.True(AudioManager.Instance!.CoinCollectSound!.isPlaying);
        g.RunSeconds(0.5f);
        // Half a second in, the coin must have climbed between 5 and 20 units from its starting
        // local height. At 1.05 s in total it must be gone.
        Assert.InRange(coin.transform.localPosition.Y, y + 5f, y + 20f);
        g.RunSeconds(0.55f);
        Assert.True(coin.IsDestroyed);
        Assert.Equal(10, GameManagerScript.coins);
    }

    /// <summary>
    /// A target for the kill events. Its methods only append their own names, so Calls shows both
    /// how often the events fired and in which order.
    /// </summary>
    public sealed class KillRecorder : Behaviour
    {
        public readonly List<string> Calls = new();
        public void All() => Calls.Add("All");
        public void Number() => Calls.Add("Number");
        public void This() => Calls.Add("This");
    }
}
