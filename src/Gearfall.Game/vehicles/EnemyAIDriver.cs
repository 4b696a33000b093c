using System.Collections;
using System.Numerics;
using Gearfall.Engine;
using Gearfall.Engine.Physics;
using Gearfall.Platform.CarPhysics;

namespace Gearfall.Game;

/// <summary>
/// The AI driver of an enemy in an attack level: far from the player it keeps to its waypoints; within
/// <see cref="ChargeDistance"/> it charges at the player's vehicle, backs off after every contact with the
/// player or another enemy, and charges again <see cref="BackOffSeconds"/> after the contact ends. What a
/// ram costs is decided on the player's side (<see cref="HealthScript"/>).
/// </summary>
public class EnemyAIDriver : CarAIDriver
{
    public const float ChargeDistance = 15f;
    public const float BackOffSeconds = 1.5f;

    /// <summary>The player's vehicle. Looked up by its tag until found: the level run may tag it after this driver's first step.</summary>
    public GameObject? Player;

    /// <summary>Whether the last step charged (true) or followed the waypoints (false).</summary>
    public bool charging { get; private set; }

    private int _touching;
    private Coroutine? _waitToHit;

    public override void Start() => FindPlayer();

    private GameObject? FindPlayer()
    {
        if (Player.IsAlive() && Player!.CompareTag("Player")) return Player;
        Player = World.FindWithTag("Player");
        return Player;
    }

    protected override void Drive()
    {
        var player = FindPlayer();
        if (player == null || car == null)
        {
            charging = false;
            WaypointNavigation();
            return;
        }
        float d = Vector3.Distance(transform.position, player.transform.position);
        charging = d < ChargeDistance;
        if (charging) HitPlayerCar();
        else WaypointNavigation();
    }

    /// <summary>One physics step of charging at the player.</summary>
    public void HitPlayerCar()
    {
        var player = FindPlayer();
        if (player == null || car == null || navigator == null) return;
        var local = transform.InverseTransformDirection(navigator.desiredVelocity);
        float n = Math.Clamp(local.X * 1.5f, -1f, 1f);
        navigator.SetDestination(player.transform.position);

        float s = car.direction == 1 ? (avoidanceOverride ? avoidanceSteer : n + avoidanceSteer) : -n - avoidanceSteer;
        steerInput = Math.Clamp(s, -1f, 1f);

        float speed = car.speed;
        float limit = brakeZoneSpeedLimit;
        if (!inBrakeZone) brakeInput = speed >= 25f ? 0.25f * MathF.Abs(steerInput) : 0f;
        // A zone with no speed limit (0) is a stop zone: full brake, no throttle, and no division by it.
        else brakeInput = limit > 0f ? Math.Clamp((speed - limit) / limit, 0f, 1f) : 1f;

        if (car.changingGear) throttleInput = 0f;
        else if (!inBrakeZone) throttleInput = speed < 10f ? 1f : Math.Clamp(MathF.Abs(avoidanceSteer) / 5f - MathF.Abs(n) / 5f + 1f, 0.5f, 1f);
        else throttleInput = limit > 0f ? 1f - Math.Clamp(speed / limit, 0f, 1f) : 0f;
        handbrakeInput = 0f;
    }

    /// <summary>Turns the enemy forward again <see cref="BackOffSeconds"/> after a contact ended.</summary>
    public IEnumerator WaitToHit()
    {
        yield return new WaitForSeconds(BackOffSeconds);
        _waitToHit = null;
        if (car != null) car.direction = 1;
    }

    private static bool IsRamTarget(Collision c) =>
        c.gameObject.CompareTag("Player") || c.gameObject.CompareTag("Enemy") || c.collider.CompareTag("Player") || c.collider.CompareTag("Enemy");

    public override void OnCollisionEnter(Collision collision)
    {
        if (!IsRamTarget(collision)) return;
        _touching++;
        // A new contact while waiting to charge again: keep backing off until this one ends too.
        if (_waitToHit != null) { StopCoroutine(_waitToHit); _waitToHit = null; }
        if (car != null) car.direction = -1;
    }

    public override void OnCollisionExit(Collision collision)
    {
        if (!IsRamTarget(collision)) return;
        // A vehicle touches with several colliders; the wait starts when the last of them lets go.
        _touching = Math.Max(0, _touching - 1);
        if (_touching > 0) return;
        if (_waitToHit != null) StopCoroutine(_waitToHit);
        _waitToHit = StartCoroutine(WaitToHit(), nameof(WaitToHit));
    }
}
