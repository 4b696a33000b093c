/*
 * Runs level 4 with its real content and checks its two ramming enemies: how they are built, how
 * one dies charging through explosive barrels, how a hit dents one, and how a scripted autopilot
 * destroys both. Most tests take a running level from Level4 and pick an enemy by its place in the
 * sorted Enemies list. The dent test calls EnemyDamage directly, while the barrel and autopilot
 * tests let the simulation produce the collisions.
 */
using System.Numerics;
using Gearfall.Content.Vehicles;
using Gearfall.Engine.Effects;
using Gearfall.Engine.Physics;
using Gearfall.Game.Tests.Level;
using Gearfall.Platform.CarPhysics;

namespace Gearfall.Game.Tests.Vehicles;

/// <summary>An attack level as the level file builds it: its enemies, their barrels, a charge into them, the wreck.</summary>
[Collection(CarriedStateCollection.Name)]
public class AttackLevelTests
{
    /// <summary>
    /// Hands over the level after six seconds of play, so the tests see enemies that have had time
    /// to move and did not, instead of the first frame.
    /// </summary>
    private static GameplayWorld Level4()
    {
        var g = GameplayWorld.Start(4);
        g.RunSeconds(6f);
        return g;
    }

    /// <summary>
    /// Sorted by name with ordinal comparison, so index 0 is Enemy1 and index 1 is Enemy2 whatever
    /// order the search returns.
    /// </summary>
    private static List<HealthScript> Enemies(GameplayWorld g) =>
        g.World.FindObjectsOfType<HealthScript>().Where(h => h.CompareTag("Enemy")).OrderBy(h => h.gameObject.name, StringComparer.Ordinal).ToList();

    [Fact]
    public void The_level_builds_its_enemies_as_rammers_that_dent_and_show_their_health()
    {
        var g = Level4();
        Assert.Equal(2, g.Gm.Total_Enemies);
        var enemies = Enemies(g);
        Assert.Equal(["Enemy1", "Enemy2"], enemies.Select(e => e.gameObject.name));
        foreach (var e in enemies)
        {
            var o = e.gameObject;
            var parts = o.GetComponent<VehicleParts>()!;
            Assert.Equal(EnemyAi.Attack, e.ActionAfterHit);
            Assert.Equal(100f, e.currentHealth);
            Assert.True(parts.healthBar.activeInHierarchy);
            Assert.Equal("Enemy", parts.collider.tag);
            Assert.True(o.GetComponent<EnemyAIDriver>()!.enabled);
            var dents = o.GetComponent<EnemyDamage>()!;
            Assert.True(dents.useDamage);
            // Its own copy of the body: the catalog's mesh, which every vehicle of that model draws, stays clean.
            Assert.Contains(parts.bodyMesh, dents.deformableMeshFilters);
            Assert.NotSame(VehicleCatalog.Vehicles[parts.catalogIndex].Model.Body, parts.bodyMesh.sharedMesh);
            // A filter below the wheels in the list would let a hit bend a wheel, so none may
            // appear there.
            Assert.DoesNotContain(dents.deformableMeshFilters, f => f.transform.IsChildOf(parts.wheels.transform));
            // Fails only if the enemy both has control and moves faster than 5; control alone or
            // slow rolling is accepted.
            Assert.False(o.GetComponent<CarController>()!.canControl && o.GetComponent<CarController>()!.speed > 5f, "waits for the player");
        }
        var barrels = g.World.FindGameObjectsWithTag("Explosive");
        Assert.True(barrels.Count >= 20);
        Assert.All(barrels, b => Assert.NotNull(b.GetComponent<ExplosiveBlast>()));
    }

    [Fact]
    public void A_rammer_charging_through_its_barrels_explodes_counts_burns_and_is_removed()
    {
        var g = Level4();
        var enemy = Enemies(g)[0];
        var player = g.Gm.Vehicle!;
        var body = player.GetComponent<Rigidbody>()!;
        // The player must be a body that physics can move, since a kinematic one would not react
        // to being struck.
        body.isKinematic = false;
        // Parked on the road 13 m from the enemy, its barrel wall between them.
        var at = enemy.transform.position + new Vector3(13f, 0.3f, 0f);
        // 13 m lies inside the fifteen units at which the driver starts to charge, so the enemy
        // sets off by itself. The 0.3 places the vehicle slightly above the enemy's height.
        player.transform.SetPositionAndRotation(at, Quaternion.Identity);
        body.velocity = Vector3.Zero;
        // HealthScript being disabled is the sign of death used here. The player's untouched 100
        // health below shows that the barrels killed the enemy before it could ram.
        Assert.True(g.RunUntil(() => !enemy.enabled, 8f), "the enemy charged into its barrels");
        Assert.Equal(1, g.Gm.EnemiesKilled);
        Assert.Equal(100f, player.GetComponent<HealthScript>()!.currentHealth);

        // It may take a neighbouring barrel with it.
        var blast = g.World.FindObjectsOfType<ExplosiveBlast>(includeInactive: true).First(b => b.exploded);
        Assert.True(blast.ExpParticle!.activeInHierarchy);
        // Particles are counted only after two more frames, which gives the emitter time to
        // produce some.
        g.Run(2);
        Assert.True(blast.ExpParticle.GetComponent<ParticleEmitter>()!.particleCount > 0);

        var parts = enemy.GetComponent<VehicleParts>()!;
        Assert.True(parts.wrecked.activeInHierarchy);
        Assert.False(parts.intact.activeInHierarchy);
        Assert.False(parts.healthBar.activeSelf);
        Assert.False(enemy.GetComponent<EnemyAIDriver>()!.enabled);
        Assert.True(parts.wrecked.GetComponentsInChildren<ParticleEmitter>().Any(e => e.isPlaying), "the wreck burns");
        // The wreck stays for a while and must be gone 3.1 s after the checks above.
        g.RunSeconds(3.1f);
        Assert.True(enemy.gameObject.IsDestroyed);
    }

    [Fact]
    public void A_struck_enemy_dents_where_it_is_hit()
    {
        var g = Level4();
        var enemy = Enemies(g)[1];
        var parts = enemy.GetComponent<VehicleParts>()!;
        var mesh = parts.bodyMesh.sharedMesh!;
        // Cloned because Dent may write into the mesh's own array, which would make before and
        // after the same data.
        var before = (Vector3[])mesh.vertices.Clone();
        var t = enemy.transform;
        // A hit on the left flank, level with the doors.
        var point = t.TransformPoint(new Vector3(-0.9f, 0.7f, 0f));
        var dents = enemy.GetComponent<EnemyDamage>()!;
        // Impact velocity and normal are written in the vehicle's own axes and turned to world
        // space, so the test does not depend on which way the level placed the enemy. Both point
        // along +X, from the left flank into the body.
        Assert.True(dents.Dent(t.TransformDirection(new Vector3(12f, 0, 0)), [new ContactPoint(point, t.TransformDirection(Vector3.UnitX), 0f, 0f, null!, null!)]));
        // Shifts up to 0.0001 are treated as rounding and not as dents.
        var moved = Enumerable.Range(0, before.Length).Where(i => Vector3.Distance(before[i], mesh.vertices[i]) > 1e-4f).ToList();
        Assert.NotEmpty(moved);
        // Each moved vertex must have started on the left side and within 0.5 of the hit, and the
        // next check keeps its travel within 0.5 as well. The small additions allow for float
        // error.
        Assert.All(moved, i => Assert.True(before[i].X < 0f && Vector3.Distance(before[i], new Vector3(-0.9f, 0.7f, 0f)) < 0.5f + 1e-3f));
        Assert.All(moved, i => Assert.True(Vector3.Distance(before[i], mesh.vertices[i]) <= 0.5f + 1e-4f));
    }

    [Fact]
    public void The_autopilot_kill_goal_ends_at_each_enemy_destroyed_and_an_unknown_goal_names_the_known_ones()
    {
        var g = GameplayWorld.Start(4);
        // Steps are counted from 0: two kills with their expectations and one wait fill 0 to 5, so
        // the unknown goal "chase" is step 6. The expectation repeated after the wait shows that
        // the first goal stopped at one enemy and did not go on to the second.
        var runner = Engine.Scripting.ScriptRunner.Parse("""
            {"start": {"scene": 1, "store": {"CurrentLevel": 4}}, "steps": [
              {"autopilot": "kill", "timeout": 60}, {"expect": {"field": {"GameManagerScript.EnemiesKilled": 1}}},
              {"wait": 1}, {"expect": {"field": {"GameManagerScript.EnemiesKilled": 1}}},
              {"autopilot": "kill", "timeout": 60}, {"expect": {"field": {"GameManagerScript.EnemiesKilled": 2}}},
              {"autopilot": "chase"}]}
            """, "kills");
        // The frame budget is a ceiling that leaves room for both 60-second kill goals and the
        // wait.
        runner.RunHeadless(g.World, GameplayWorld.Frame, 150 * 60);
        var failure = Assert.Single(runner.Failures);
        Assert.Equal(6, failure.Step);
        Assert.Contains("only \"finish\" and \"kill\" are known", failure.Reason);
        // Left standing where it waited, at the second enemy's corner.
        Assert.True(g.Gm.Vehicle!.GetComponent<CarController>()!.speed < 15f);
        Assert.True(Vector3.Distance(g.Gm.Vehicle.transform.position, new Vector3(100, 0, 140)) < 25f);
    }
}
