using System.Numerics;
using Gearfall.Engine;
using Gearfall.Engine.Physics;

namespace Gearfall.Platform.CarPhysics;

public enum AIDriveMode
{
    /// <summary>Drive round the waypoint path.</summary>
    FollowWaypoints,
    /// <summary>Drive where the navigation agent's desired velocity points.</summary>
    FollowAgent,
}

/// <summary>
/// Drives the <see cref="CarController"/> on its object: follows waypoints (or its navigation agent), looks
/// ahead with three rays to steer round obstacles, slows to the limit of brake zones it enters, and each
/// physics step hands steer, throttle and brake to the car in <see cref="ApplyTorque"/>. A game extends it
/// by overriding <see cref="Drive"/> (and the collision and trigger hooks every behaviour has).
/// </summary>
public class CarAIDriver : Behaviour
{
    public CarController? car;
    public NavigationAgent? navigator;
    public WaypointPath? waypointPath;
    public AIDriveMode mode = AIDriveMode.FollowWaypoints;
    public int currentWaypoint;
    /// <summary>A waypoint counts as reached within this distance, metres along the ground.</summary>
    public float nextWaypointDistance = 8f;
    /// <summary>Cruising speed, km/h.</summary>
    public float maximumSpeed = 90f;
    /// <summary>Speed kept in the sharpest turns, as a fraction of the cruising speed.</summary>
    public float cornerSpeedFactor = 0.45f;
    public int lap;
    /// <summary>Set when the last waypoint of a path that does not loop has been reached; the car then stops.</summary>
    public bool pathFinished;

    // Obstacle avoidance.
    public bool useRaycasts = true;
    public float raycastLength = 16f;
    public float raycastAngle = 25f;
    /// <summary>Height above the car's origin and distance ahead of it where the rays start.</summary>
    public float raycastHeight = 0.7f, raycastForward = 2.2f;
    public int obstacleMask = ~((1 << Layers.DriveableArea) | (1 << Layers.IgnoreRaycast));
    /// <summary>Steering correction from the rays, -1..1 (positive steers right).</summary>
    public float avoidanceSteer;
    /// <summary>Set when something is dead ahead: then only the avoidance steer counts.</summary>
    public bool avoidanceOverride;

    // Brake zones.
    public bool inBrakeZone;
    /// <summary>The speed limit (km/h) of the brake zone the car is in.</summary>
    public float brakeZoneSpeedLimit;

    // Stuck recovery: a car pushing against something without moving backs off for a moment.
    public bool recoverWhenStuck = true;
    public float stuckTime = 2.5f, reverseDuration = 1.4f;
    private float _stuck, _reversing;

    /// <summary>The inputs handed to the car by <see cref="ApplyTorque"/>.</summary>
    public float steerInput, throttleInput, brakeInput, handbrakeInput;

    /// <summary>Raised with the index of each waypoint reached.</summary>
    public event Action<int>? WaypointReached;

    private readonly RaycastHit[] _hits = new RaycastHit[8];

    public override void Awake()
    {
        car ??= GetComponent<CarController>();
        if (car != null)
        {
            car.externalController = true;
            car.autoReverse = false;
        }
        if (navigator == null)
        {
            navigator = GetComponentInChildren<NavigationAgent>(true);
            if (navigator == null)
            {
                var child = World.CreateObject("NavigationAgent", transform);
                navigator = child.AddComponent<NavigationAgent>();
            }
        }
    }

    public override void FixedUpdate()
    {
        if (car == null || !car.canControl) return;
        ObstacleAvoidance();
        Drive();
        ApplyTorque();
    }

    /// <summary>Chooses this step's inputs. The package drives by waypoints or by its agent.</summary>
    protected virtual void Drive()
    {
        if (mode == AIDriveMode.FollowAgent) AgentNavigation();
        else WaypointNavigation();
    }

    /// <summary>The torque step: hands this step's inputs to the car.</summary>
    public void ApplyTorque()
    {
        if (car == null) return;
        car.steerInput = Math.Clamp(steerInput, -1f, 1f);
        car.throttleInput = Math.Clamp(throttleInput, 0f, 1f);
        car.brakeInput = Math.Clamp(brakeInput, 0f, 1f);
        car.handbrakeInput = Math.Clamp(handbrakeInput, 0f, 1f);
    }

    /// <summary>Steers for the current waypoint and moves on to the next one once it is reached.</summary>
    public void WaypointNavigation()
    {
        var target = pathFinished ? null : waypointPath?[currentWaypoint];
        if (target == null)
        {
            StopHere();
            return;
        }
        var flat = target.position - transform.position;
        flat.Y = 0f;
        if (flat.Length() < nextWaypointDistance)
        {
            int reached = currentWaypoint;
            currentWaypoint++;
            if (currentWaypoint >= waypointPath!.Count)
            {
                if (waypointPath.loop) { currentWaypoint = 0; lap++; }
                else { currentWaypoint = waypointPath.Count - 1; pathFinished = true; }
            }
            OnWaypointReached(reached);
            if (pathFinished)
            {
                StopHere();
                return;
            }
            target = waypointPath[currentWaypoint]!;
        }
        SteerTowards(target.position);
    }

    /// <summary>Steers along the navigation agent's desired velocity.</summary>
    public void AgentNavigation()
    {
        if (navigator == null || !navigator.hasPath)
        {
            StopHere();
            return;
        }
        var v = navigator.desiredVelocity;
        if (v.LengthSquared() < 1e-4f)
        {
            StopHere();
            return;
        }
        SteerTowards(transform.position + v);
    }

    protected virtual void OnWaypointReached(int index) => WaypointReached?.Invoke(index);

    private void StopHere()
    {
        steerInput = 0f;
        throttleInput = 0f;
        brakeInput = 1f;
    }

    private void SteerTowards(Vector3 point)
    {
        var local = transform.InverseTransformPoint(point);
        float angle = MathF.Atan2(local.X, local.Z) * MathUtil.Rad2Deg;
        float lockAngle = MathF.Max(1f, car!.settings.maxSteerAngle);
        float n = Math.Clamp(angle / lockAngle, -1f, 1f);

        float speed = car.speed;
        if (recoverWhenStuck) UpdateStuck(speed);
        bool reversing = car.direction < 0;

        float s = reversing ? -n - avoidanceSteer : avoidanceOverride ? avoidanceSteer : n + avoidanceSteer;
        steerInput = Math.Clamp(s, -1f, 1f);

        float wanted = maximumSpeed * MathUtil.Lerp(1f, cornerSpeedFactor, MathF.Abs(n));
        if (reversing) wanted = MathF.Min(wanted, 20f);
        if (inBrakeZone) wanted = MathF.Min(wanted, brakeZoneSpeedLimit);
        if (car.changingGear) throttleInput = 0f;
        else throttleInput = speed < wanted ? Math.Clamp((wanted - speed) / 15f + 0.35f, 0f, 1f) : 0f;
        brakeInput = speed > wanted + 6f ? Math.Clamp((speed - wanted) / 25f, 0.1f, 1f) : 0f;
        handbrakeInput = 0f;
    }

    private void UpdateStuck(float speed)
    {
        float dt = Time.fixedDeltaTime;
        if (_reversing > 0f)
        {
            _reversing -= dt;
            if (_reversing <= 0f) car!.direction = 1;
            return;
        }
        _stuck = throttleInput > 0.5f && speed < 3f && car!.direction > 0 ? _stuck + dt : 0f;
        if (_stuck > stuckTime)
        {
            _stuck = 0f;
            _reversing = reverseDuration;
            car!.direction = -1;
        }
    }

    /// <summary>Casts the three look-ahead rays and sets <see cref="avoidanceSteer"/> and <see cref="avoidanceOverride"/>.</summary>
    public void ObstacleAvoidance()
    {
        avoidanceSteer = 0f;
        avoidanceOverride = false;
        if (!useRaycasts || car == null) return;
        float len = raycastLength * Math.Clamp(car.speed / 60f, 0.5f, 1.5f);
        var origin = transform.TransformPoint(new Vector3(0f, raycastHeight, raycastForward * (car.direction < 0 ? -1f : 1f)));
        var fwd = transform.forward * (car.direction < 0 ? -1f : 1f);
        var up = transform.up;
        var leftDir = Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, -raycastAngle * MathUtil.Deg2Rad));
        var rightDir = Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, raycastAngle * MathUtil.Deg2Rad));

        float c = Cast(origin, fwd, len), l = Cast(origin, leftDir, len), r = Cast(origin, rightDir, len);
        if (l < len) avoidanceSteer += 1f - l / len;
        if (r < len) avoidanceSteer -= 1f - r / len;
        if (c < len)
        {
            avoidanceOverride = true;
            float push = 1f - c / len;
            // Turn towards the side with more room.
            float side = MathF.Abs(avoidanceSteer) > 0.05f ? MathF.Sign(avoidanceSteer) : (l >= r ? -1f : 1f);
            avoidanceSteer = side * MathF.Max(MathF.Abs(avoidanceSteer), 0.5f + push * 0.5f);
        }
        avoidanceSteer = Math.Clamp(avoidanceSteer, -1f, 1f);
    }

    private float Cast(Vector3 origin, Vector3 dir, float len)
    {
        int n = World.Physics.RaycastNonAlloc(origin, dir, _hits, len, obstacleMask, QueryTriggerInteraction.Ignore);
        float best = len;
        var own = car?.Rigidbody;
        for (int i = 0; i < n; i++)
        {
            var h = _hits[i];
            if (h.collider == null || (own != null && h.collider.attachedRigidbody == own)) continue;
            if (h.distance < best) best = h.distance;
        }
        return best;
    }

    public override void OnTriggerEnter(Collider other)
    {
        var zone = other.GetComponent<BrakeZone>();
        if (zone == null) return;
        inBrakeZone = true;
        brakeZoneSpeedLimit = zone.targetSpeed;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.GetComponent<BrakeZone>() != null) inBrakeZone = false;
    }
}
