/*
 * Tests the driver that charges the player, reverses after a contact and charges again once the
 * contact has been over for 1.5 seconds. Scene.Build sets up ground, a square waypoint loop, a
 * player and one enemy at the origin. Most tests run a frame so the driver finds its player, then
 * feed it made-up contacts through Touch or call HitPlayerCar directly and read direction, brake,
 * throttle and steering. Only the last test lets two real vehicles collide.
 */
using System.Numerics;
using Gearfall.Content.Vehicles;
using Gearfall.Engine;
using Gearfall.Engine.Physics;
using Gearfall.Platform.CarPhysics;

namespace Gearfall.Game.Tests.Vehicles;

/// <summary>The ramming driver: when it charges, how it backs off after a contact and charges again, its brake zones.</summary>
public class EnemyAIDriverTests
{
    private sealed class Scene
    {
        public World World = null!;
        public CarController Car = null!;
        public EnemyAIDriver Ai = null!;
        public GameObject Player = null!;
        public Rigidbody Body => Car.GetComponent<Rigidbody>()!;

        /// <summary>
        /// The enemy stands at the origin without rotation, so playerAt is also the offset between
        /// the two. By default the player is a fixed kinematic box, which keeps distances exact;
        /// realPlayer uses a catalog vehicle with its controls off, which can be hit and pushed.
        /// </summary>
        public static Scene Build(Vector3 playerAt, bool tagPlayer = true, bool realPlayer = false, int enemyVehicle = 4)
        {
            var s = new Scene();
            s.World = TestWorld.Create(w =>
            {
                // The box is 2 high and centred at y = -1, so the driving surface lies at y = 0.
                var ground = w.CreateObject("Ground", new Vector3(0, -1, 0));
                ground.layer = Layers.DriveableArea;
                ground.AddComponent(new BoxCollider { size = new Vector3(800, 2, 800) });
                var path = w.CreateObject("Path").AddComponent(new WaypointPath { loop = true });
                // The corners are added in order as children of the path, making waypoint 0 the
                // one at (-60, 0, -60).
                foreach (var p in new[] { new Vector3(-60, 0, -60), new Vector3(60, 0, -60), new Vector3(60, 0, 60), new Vector3(-60, 0, 60) })
                    w.CreateObject("Waypoint", p, path.transform);
                if (realPlayer)
                {
                    s.Player = VehicleCatalog.Build(w, 1, playerAt, MathUtil.FromEuler(0, 90, 0));
                    s.Player.GetComponent<CarController>()!.canControl = false;
                }
                else
                {
                    s.Player = w.CreateObject("PlayerCar", playerAt);
                    s.Player.AddComponent(new Rigidbody { isKinematic = true });
                    s.Player.AddComponent(new BoxCollider { center = new Vector3(0, 0.8f, 0), size = new Vector3(2, 1.6f, 4) });
                }
                if (tagPlayer) s.Player.tag = "Player";
                var enemy = VehicleCatalog.Build(w, enemyVehicle, Vector3.Zero, Quaternion.Identity);
                enemy.tag = "Enemy";
                s.Car = enemy.GetComponent<CarController>()!;
                s.Ai = enemy.AddComponent(new EnemyAIDriver { waypointPath = path, maximumSpeed = 50f });
            });
            return s;
        }

        /// <summary>
        /// Calls the collision handlers directly, so a test decides when a contact begins and ends
        /// without the physics step adding its own timing.
        /// </summary>
        public void Touch(GameObject other, bool begin)
        {
            var c = Contact(other.GetComponentInChildren<Collider>()!);
            if (begin) Ai.OnCollisionEnter(c); else Ai.OnCollisionExit(c);
        }
    }

    private static Collision Contact(Collider other)
    {
        // Collision's properties are set by reflection because a test cannot assign them directly.
        // The rigidbody is searched upwards from the collider, which may sit on a child of the
        // vehicle.
        var c = new Collision();
        typeof(Collision).GetProperty(nameof(Collision.collider))!.SetValue(c, other);
        typeof(Collision).GetProperty(nameof(Collision.rigidbody))!.SetValue(c, other.GetComponentInParent<Rigidbody>());
        return c;
    }

    /// <summary>
    /// The limit is strict: at exactly 15 the enemy keeps to its waypoints, at 14.9 it charges with
    /// the player's position as its destination.
    /// </summary>
    [Theory]
    [InlineData(15f, false)]
    [InlineData(14.9f, true)]
    [InlineData(40f, false)]
    public void It_charges_only_closer_than_fifteen_units(float distance, bool charges)
    {
        var s = Scene.Build(new Vector3(0, 0, distance));
        s.World.Run(1);
        Assert.Equal(charges, s.Ai.charging);
        if (charges) Assert.Equal(s.Player.transform.position, s.Ai.navigator!.destination);
        else Assert.Equal(0, s.Ai.currentWaypoint);
    }

    [Fact]
    public void The_player_is_found_when_it_is_tagged_after_the_first_step()
    {
        var s = Scene.Build(new Vector3(0, 0, 10), tagPlayer: false);
        // Two frames without a tagged player must pass quietly. The driver keeps looking, so one
        // frame after the tag is set it has the player and charges.
        s.World.Run(2);
        Assert.False(s.Ai.charging);
        Assert.Null(s.Ai.Player);
        s.Player.tag = "Player";
        s.World.Run(1);
        Assert.True(s.Ai.charging);
        Assert.Same(s.Player, s.Ai.Player);
    }

    [Fact]
    public void A_long_contact_keeps_it_reversing_and_it_charges_again_one_and_a_half_seconds_after_the_contact_ends()
    {
        var s = Scene.Build(new Vector3(0, 0, 10));
        s.World.Run(1);
        s.Touch(s.Player, begin: true);
        Assert.Equal(-1, s.Car.direction);
        // Three seconds is twice the wait, so a timer started when the contact began would already
        // have turned the car forward.
        s.World.RunSeconds(3f);
        Assert.Equal(-1, s.Car.direction);
        s.Touch(s.Player, begin: false);
        // 1.45 s and 1.55 s after the contact ends enclose the 1.5 s wait.
        s.World.RunSeconds(1.45f);
        Assert.Equal(-1, s.Car.direction);
        s.World.RunSeconds(0.1f);
        Assert.Equal(1, s.Car.direction);
    }

    [Fact]
    public void The_wait_starts_when_the_last_collider_lets_go_and_a_new_contact_cancels_it()
    {
        var s = Scene.Build(new Vector3(0, 0, 10));
        s.World.Run(1);
        s.Touch(s.Player, begin: true);
        s.Touch(s.Player, begin: true);       // the body and the hull both touch
        // Two contacts began and one ended, so one still holds. The car goes on reversing after 2
        // s because the wait has not started.
        s.Touch(s.Player, begin: false);
        s.World.RunSeconds(2f);
        Assert.Equal(-1, s.Car.direction);
        // This ends the last contact and starts the wait. The new contact 1 s later cancels it;
        // otherwise the car would have turned forward at 1.5 s, before the check at 2 s.
        s.Touch(s.Player, begin: false);
        s.World.RunSeconds(1f);
        s.Touch(s.Player, begin: true);       // struck again while waiting
        s.World.RunSeconds(1f);
        Assert.Equal(-1, s.Car.direction);
        s.Touch(s.Player, begin: false);
        s.World.RunSeconds(1.55f);
        Assert.Equal(1, s.Car.direction);
    }

    [Fact]
    public void Two_enemies_touching_both_back_off_and_both_charge_again_after_they_part()
    {
        var s = Scene.Build(new Vector3(0, 0, 10));
        // At (8, 0, 0) the second enemy is about 12.8 from the player, inside charging distance
        // like the first. It has no waypoint path, which does not matter while it charges.
        var other = VehicleCatalog.Build(s.World, 0, new Vector3(8, 0, 0), Quaternion.Identity);
        other.tag = "Enemy";
        var otherAi = other.AddComponent(new EnemyAIDriver());
        s.World.Run(1);
        // Each driver receives a contact that names the other vehicle's collider, as a real
        // collision would report it to both sides.
        var c1 = Contact(other.GetComponentInChildren<Collider>()!);
        var c2 = Contact(s.Car.GetComponentInChildren<Collider>()!);
        s.Ai.OnCollisionEnter(c1);
        otherAi.OnCollisionEnter(c2);
        Assert.Equal(-1, s.Car.direction);
        Assert.Equal(-1, other.GetComponent<CarController>()!.direction);
        s.Ai.OnCollisionExit(c1);
        otherAi.OnCollisionExit(c2);
        s.World.RunSeconds(1.55f);
        Assert.Equal(1, s.Car.direction);
        Assert.Equal(1, other.GetComponent<CarController>()!.direction);
    }

    [Fact]
    public void Other_contacts_do_not_turn_it_round()
    {
        var s = Scene.Build(new Vector3(0, 0, 10));
        s.World.Run(1);
        // The ground carries neither the player's nor the enemy's tag, so touching it leaves the
        // car driving forward.
        s.Ai.OnCollisionEnter(Contact(s.World.Find("Ground")!.GetComponent<BoxCollider>()!));
        Assert.Equal(1, s.Car.direction);
    }

    // Speeds in km/h; a zone without a limit stops the enemy and divides by nothing.
    [Theory]
    [InlineData(false, 0f, 5f, 0f, 1f)]
    [InlineData(false, 0f, 30f, 0f, 1f)]
    [InlineData(true, 20f, 30f, 0.5f, 0f)]
    [InlineData(true, 40f, 30f, 0f, 0.25f)]
    [InlineData(true, 40f, 90f, 1f, 0f)]
    [InlineData(true, 0f, 30f, 1f, 0f)]
    [InlineData(true, 0f, 0f, 1f, 0f)]
    public void Brake_and_throttle_while_charging_follow_the_brake_zone(bool inZone, float limit, float kmh, float brake, float throttle)
    {
        var s = Scene.Build(new Vector3(0, 0, 10));
        s.World.Run(1);
        // Expected values follow the ratio of speed to limit. At 30 in a zone of 20 the brake is
        // (30 − 20) ÷ 20 = 0.5; at 30 in a zone of 40 the throttle is 1 − 30 ÷ 40 = 0.25; at 90 in
        // a zone of 40 the brake would be 1.25 and is held at 1. Dividing by 3.6 turns km/h into
        // m/s.
        s.Body.velocity = new Vector3(0, 0, kmh / 3.6f);
        s.Ai.inBrakeZone = inZone;
        s.Ai.brakeZoneSpeedLimit = limit;
        // The frame above may have left avoidance values behind, which are cleared so that only
        // the brake zone decides the result.
        s.Ai.avoidanceSteer = 0f;
        s.Ai.avoidanceOverride = false;
        s.Ai.HitPlayerCar();
        Assert.Equal(brake, s.Ai.brakeInput, 3);
        Assert.Equal(throttle, s.Ai.throttleInput, 2);
    }

    [Fact]
    public void While_changing_gear_it_coasts()
    {
        var s = Scene.Build(new Vector3(0, 0, 10));
        s.World.Run(1);
        // Set by reflection, as a test cannot assign it directly. Outside a brake zone the same
        // call otherwise gives full throttle, so 0 comes from the gear change.
        typeof(CarController).GetProperty(nameof(CarController.changingGear))!.SetValue(s.Car, true);
        s.Ai.HitPlayerCar();
        Assert.Equal(0f, s.Ai.throttleInput);
    }

    [Fact]
    public void Reversing_mirrors_the_steering()
    {
        // The player is about 11.3 away at 45 degrees to the right, near enough to charge and far
        // enough to the side for a clear steering value.
        var s = Scene.Build(new Vector3(8, 0, 8));
        s.World.Run(2);       // the agent has a way to the player, off to the right
        s.Ai.avoidanceSteer = 0f;
        s.Ai.avoidanceOverride = false;
        s.Ai.HitPlayerCar();
        float forward = s.Ai.steerInput;
        // Only the direction changes between the two calls. The first must steer by more than 0.3,
        // since a value near 0 would match its own negative and prove nothing.
        s.Car.direction = -1;
        s.Ai.HitPlayerCar();
        Assert.True(forward > 0.3f, $"steers right towards the player ({forward})");
        Assert.Equal(-forward, s.Ai.steerInput, 4);
    }

    [Fact]
    public void It_rams_a_standing_player_backs_off_and_rams_again()
    {
        // Starts at 13, already within charging distance, with the player turned 90 degrees so
        // that its side faces the enemy.
        var s = Scene.Build(new Vector3(0, 0, 13), realPlayer: true, enemyVehicle: 0);
        // Direction -1 marks a contact and 1 marks the end of backing off, so the three waits
        // follow one ram, the retreat and a second ram. RunUntil gives null when its time runs
        // out.
        Assert.NotNull(s.World.RunUntil(() => s.Car.direction == -1, 8f));
        float hitAt = s.World.Time.time;
        Assert.NotNull(s.World.RunUntil(() => s.Car.direction == 1, 10f));
        Assert.True(s.World.Time.time - hitAt >= 1.5f, "backed off for at least 1.5 s");
        Assert.NotNull(s.World.RunUntil(() => s.Car.direction == -1, 12f));
        Assert.True(s.Ai.charging);
    }
}
