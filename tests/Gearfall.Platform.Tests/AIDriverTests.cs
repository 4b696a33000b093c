/*
 * Drives a simulated car with CarAIDriver and checks what it does on the road instead of its inner
 * steps. Build sets up ground, a waypoint path, a car and its driver, and each test then runs the
 * world until a condition holds or a time limit passes. The tests cover following waypoints, brake
 * zones, obstacle rays and the navigation agent. The last one builds its own world, because it
 * replaces the driver with a subclass that overrides Drive.
 */
using System.Numerics;
using Gearfall.Engine;
using Gearfall.Engine.Physics;
using Gearfall.Platform.CarPhysics;

namespace Gearfall.Platform.Tests;

public class AIDriverTests
{
    /// <summary>
    /// The extra callback runs last, inside world creation, so obstacles and zones are in place
    /// before the first step.
    /// </summary>
    private static (World W, CarController Car, CarAIDriver Ai, WaypointPath Path) Build(Vector3[] points, bool loop = false, Action<World>? extra = null)
    {
        CarController car = null!;
        CarAIDriver ai = null!;
        WaypointPath path = null!;
        var w = TestWorld.Create(world =>
        {
            TestWorld.Ground(world);
            path = world.CreateObject("Path").AddComponent(new WaypointPath { loop = loop });
            // Waypoints are children of the path, created in array order, and that is the order in
            // which the car is expected to reach them.
            foreach (var p in points) world.CreateObject("Waypoint", p, path.transform);
            car = TestWorld.Car(world, 0);
            ai = car.gameObject.AddComponent(new CarAIDriver { waypointPath = path, maximumSpeed = 60f });
            extra?.Invoke(world);
        });
        return (w, car, ai, path);
    }

    [Fact]
    public void Drives_to_its_waypoints_in_turn_and_stops_at_the_end_of_an_open_path()
    {
        var (w, car, ai, _) = Build([new Vector3(0, 0, 40), new Vector3(30, 0, 70)]);
        var reached = new List<int>();
        ai.WaypointReached += reached.Add;
        // RunUntil gives null when the time runs out, so NotNull means that the condition was met
        // within the limit.
        Assert.NotNull(w.RunUntil(() => reached.Count == 2, 20f));
        Assert.Equal(new[] { 0, 1 }, reached);
        Assert.True(ai.pathFinished);
        Assert.True(car.externalController && !car.autoReverse, "the driver owns the car's inputs");
        Assert.NotNull(w.RunUntil(() => car.speed < 1f, 10f));
        // Measured on the ground plane only, so the car's height above the waypoint does not
        // count.
        Assert.True(Vector2.Distance(new(car.transform.position.X, car.transform.position.Z), new(30, 70)) < 15f);
    }

    [Fact]
    public void Slows_to_the_limit_of_a_brake_zone()
    {
        var (w, car, ai, _) = Build([new Vector3(0, 0, 400)], extra: world =>
        {
            var zone = world.CreateObject("BrakeZone", new Vector3(0, 1, 150));
            // Centred at Z = 150 and 120 long, the zone runs from 90 to 210. That leaves room to
            // pass 70 before it, and to leave it again before the waypoint at 400.
            zone.AddComponent(new BoxCollider { size = new Vector3(20, 4, 120), isTrigger = true });
            zone.AddComponent(new BrakeZone { targetSpeed = 25f });
        });
        // Raised from Build's 60, which would keep the car from reaching the 70 that the next line
        // waits for.
        ai.maximumSpeed = 90f;
        Assert.NotNull(w.RunUntil(() => car.speed > 70f, 15f));
        Assert.NotNull(w.RunUntil(() => ai.inBrakeZone, 15f));
        Assert.Equal(25f, ai.brakeZoneSpeedLimit);
        Assert.NotNull(w.RunUntil(() => car.speed < 32f, 6f));
        Assert.NotNull(w.RunUntil(() => !ai.inBrakeZone, 20f));
    }

    [Fact]
    public void Rays_see_an_obstacle_ahead_and_take_over_the_steering()
    {
        var (w, car, ai, _) = Build([new Vector3(0, 0, 200)], extra: world =>
        {
            // The wall covers X from -0.5 to 3.5, so it blocks the way straight ahead but has its
            // shorter side on the left. Negative steering is left.
            var wall = world.CreateObject("Wall", new Vector3(1.5f, 1, 8));
            wall.AddComponent(new BoxCollider { size = new Vector3(4, 2, 1) });
        });
        w.Run(2);
        Assert.True(ai.avoidanceOverride);
        Assert.True(ai.avoidanceSteer < -0.3f, $"steer {ai.avoidanceSteer}: the wall stands to the right of centre, so turn left");
        Assert.True(car.steerInput < 0f);
    }

    [Fact]
    public void The_navigation_agent_points_at_its_destination_over_flat_ground()
    {
        var (w, car, ai, _) = Build([]);
        ai.mode = AIDriveMode.FollowAgent;
        var agent = ai.navigator!;
        Assert.Same(car.transform, agent.transform.parent);
        // The destination is 5 above the ground, yet the wanted velocity must have no vertical
        // part: only the direction (-1, 0, 1) is left.
        agent.SetDestination(new Vector3(-40, 5, 40));
        var v = agent.desiredVelocity;
        Assert.Equal(0f, v.Y);
        Assert.Equal(agent.speed, v.Length(), 3);
        Assert.True(Vector3.Dot(Vector3.Normalize(v), Vector3.Normalize(new Vector3(-1, 0, 1))) > 0.999f);
        Assert.NotNull(w.RunUntil(() => agent.remainingDistance < agent.stoppingDistance + 6f, 25f));
    }

    /// <summary>The seams a game's driver extends: its own per-step drive, the car's gear direction and changing-gear flag.</summary>
    private sealed class ReverseDriver : CarAIDriver
    {
        public int drives;
        protected override void Drive()
        {
            // Counting the calls lets the test see both that the override runs and that it stops.
            drives++;
            car!.direction = -1;
            steerInput = 0f;
            // Throttle is held back during the gear change and applied once it is over.
            throttleInput = car.changingGear ? 0f : 1f;
            brakeInput = 0f;
        }
    }

    [Fact]
    public void A_subclass_can_take_over_the_drive_and_reverse_the_car()
    {
        CarController car = null!;
        ReverseDriver ai = null!;
        var w = TestWorld.Create(world =>
        {
            TestWorld.Ground(world);
            car = TestWorld.Car(world, 0);
            ai = car.gameObject.AddComponent(new ReverseDriver());
        });
        w.RunSeconds(2f);
        // More than 100 calls in 2 s means that Drive runs over 50 times a second.
        Assert.True(ai.drives > 100);
        Assert.True(car.forwardSpeed < -3f, $"{car.forwardSpeed} m/s: it should back away");
        // Without control the driver must not call Drive at all, so the count stays the same over
        // ten more steps.
        car.canControl = false;
        int n = ai.drives;
        w.Run(10);
        Assert.Equal(n, ai.drives);
    }
}
