using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Gearfall.Engine;
using Gearfall.Engine.Scripting;
using Gearfall.Engine.UI;
using Gearfall.Game;
using Gearfall.Platform.CarPhysics;
using Gearfall.Platform.Controls;

namespace Gearfall.Content.Gameplay;

/// <summary>
/// The scripted-run step <c>{"autopilot": "finish"}</c>: drives the player's vehicle along the level's
/// route with the driving controls' named inputs, as a player holding keys would, until the complete
/// panel opens. It presses the start panel's button if that panel is open, and fails as soon as the level
/// is lost. Nothing is moved by hand: steering, throttle, brake and tilt are all the vehicle gets.
/// In a level with enemies it stops within reach of each one and lets it charge into its explosives;
/// <c>{"autopilot": "kill"}</c> ends the step at the next enemy destroyed (for screenshots of the moment).
/// It judges only a level run it has seen under way: a result panel still open from the run before (the
/// step began just after NEXT LEVEL or RESTART) is not this run's, so it waits for the next scene.
/// </summary>
public sealed class AutopilotStep : IScriptStep
{
    public const string StepName = "autopilot";

    /// <summary>Comfortable deceleration assumed when slowing down for a slower point ahead, m/s².</summary>
    private const float PlannedBraking = 5.5f;
    /// <summary>Steering angle to the aim point that gives full lock, degrees.</summary>
    private const float FullLockAngle = 22f;

    private static readonly string[] Inputs =
    [
        DrivingInputNames.Throttle, DrivingInputNames.Brake, DrivingInputNames.Left, DrivingInputNames.Right,
        DrivingInputNames.Handbrake, DrivingInputNames.TiltForward, DrivingInputNames.TiltBack,
    ];

    /// <summary>An enemy closer than this (metres) is about to charge: the autopilot stops for it.</summary>
    private const float LureDistance = 14.5f;
    /// <summary>Seconds the autopilot waits for one enemy's charge before it drives on.</summary>
    private const float MaxChargeWait = 12f;

    private readonly HashSet<HealthScript> _gaveUp = new();
    private HealthScript? _waitingFor;
    private float _waited;
    private readonly string? _setupError;
    private readonly double? _timeout;
    private int _segment;
    private float _stuckTime, _reverseTime;
    private bool _startPressed, _reported, _staleReported;
    /// <summary>The level run this step judges: one seen with no result showing, in a loaded scene.</summary>
    private UIController? _judged;

    /// <summary>Ends the step at the next enemy destroyed instead of at the complete panel (goal "kill").</summary>
    private readonly bool _untilKill;
    private int _killsAtStart = -1;

    private AutopilotStep(string? setupError, double? timeout, bool untilKill = false)
    {
        _untilKill = untilKill;
        _setupError = setupError;
        _timeout = timeout;
    }

    public static IScriptStep Create(JsonElement step)
    {
        var goal = step.TryGetProperty(StepName, out var g) && g.ValueKind == JsonValueKind.String ? g.GetString() : null;
        double? timeout = step.TryGetProperty("timeout", out var t) && t.ValueKind == JsonValueKind.Number ? t.GetDouble() : null;
        return goal switch
        {
            "finish" => new AutopilotStep(null, timeout),
            "kill" => new AutopilotStep(null, timeout, untilKill: true),
            _ => new AutopilotStep($"autopilot: unknown goal {(goal == null ? "(none)" : $"\"{goal}\"")}; only \"finish\" and \"kill\" are known", timeout),
        };
    }

    public ScriptStepResult Tick(ScriptStepContext ctx)
    {
        if (_setupError != null) return ScriptStepResult.Fail(_setupError);
        var world = ctx.World;
        // Let go of the controls before the runner's time-out ends the step, so later steps start with nothing held.
        if (_timeout is double limit && ctx.Elapsed + world.Time.unscaledDeltaTime * 1.5 >= limit)
        {
            Release(world);
            return ScriptStepResult.Fail($"autopilot: the finish was not reached within {limit.ToString("0.#", CultureInfo.InvariantCulture)} s");
        }
        if (world.Scenes.LoadPending) return Running(world, "waiting for the scene to load");
        var ui = world.FindObjectOfType<UIController>();
        var gm = world.FindObjectOfType<GameManagerScript>();
        if (ui == null || gm == null) return Running(world, "no level run in this scene yet");
        if (ui.loading is { activeInHierarchy: true }) return Running(world, "waiting for the next level to load");

        // A level that cannot be played will never be finished: say so now rather than at the time-out.
        var problem = world.FindObjectOfType<LevelProblem>();
        if (problem?.panel is { activeInHierarchy: true })
        {
            Release(world);
            var why = problem.messageText?.text;
            return ScriptStepResult.Fail($"autopilot: level {ui.levelNo} cannot be played{(string.IsNullOrEmpty(why) ? "" : ": " + why)}");
        }

        if (!ReferenceEquals(_judged, ui) || ui.IsDestroyed)
        {
            bool ended = ui.LevelCompleteP is { activeInHierarchy: true } || ui.LevelFailedP is { activeInHierarchy: true }
                || ui.revivePanel is { activeInHierarchy: true };
            if (ended)
            {
                // Left over from the run before this step: neither its win nor its loss is ours.
                if (!_staleReported) { world.Log.Info("Autopilot: the level on screen had already ended; waiting for the next one."); _staleReported = true; }
                return ScriptStepResult.Running;
            }
            _judged = ui;
        }

        if (_killsAtStart < 0) _killsAtStart = gm.EnemiesKilled;
        if (_untilKill && gm.EnemiesKilled > _killsAtStart)
        {
            // Stopped where it waited: the wreck and its fire are in front of the camera.
            Release(world);
            world.Log.Info($"Autopilot: an enemy was destroyed after {ctx.Elapsed.ToString("0.0", CultureInfo.InvariantCulture)} s.");
            return ScriptStepResult.Done;
        }
        if (ui.LevelCompleteP is { activeInHierarchy: true })
        {
            Release(world);
            world.Log.Info($"Autopilot: level {ui.levelNo} complete after {ctx.Elapsed.ToString("0.0", CultureInfo.InvariantCulture)} s.");
            return ScriptStepResult.Done;
        }
        if (ui.LevelFailedP is { activeInHierarchy: true } || ui.revivePanel is { activeInHierarchy: true })
        {
            Release(world);
            return ScriptStepResult.Fail($"autopilot: level {ui.levelNo} was lost (the {(ui.revivePanel is { activeInHierarchy: true } ? "revive" : "failed")} panel opened)");
        }

        PressStart(world, ui);
        var route = world.FindObjectOfType<LevelRoute>();
        var car = gm.Vehicle?.GetComponent<CarController>();
        if (route == null || route.points.Length < 2 || car == null) return Running(world, "waiting for the level and the vehicle");

        if (gm.ended)
        {
            // The finish is reached: come to rest while the result is on its way.
            Hold(world, brake: 1f);
            return ScriptStepResult.Running;
        }
        Drive(world, route, car, world.Time.unscaledDeltaTime);
        return ScriptStepResult.Running;
    }

    private ScriptStepResult Running(World world, string why)
    {
        if (!_reported) { world.Log.Info("Autopilot: " + why + "."); _reported = true; }
        return ScriptStepResult.Running;
    }

    private void PressStart(World world, UIController ui)
    {
        if (_startPressed) return;
        foreach (var (panel, op) in new[] { (ui.levelStartPanel, nameof(UIController.StartLevel)), (ui.briefPanel, nameof(UIController.HintOk)) })
        {
            if (panel is not { activeInHierarchy: true }) continue;
            var button = world.UI.FindClickable(op);
            if (button == null) continue;
            button.Click();
            world.Log.Info($"Autopilot: pressed the start panel's button ({op}).");
            _startPressed = true;
        }
    }

    private void Drive(World world, LevelRoute route, CarController car, float dt)
    {
        var t = car.transform;
        var pos = t.position;
        float speed = car.speed;
        var pts = route.points;
        if (WaitForCharge(world, pos, speed, dt)) return;

        // Progress along the route: the segment whose span the car is in, never going back.
        while (_segment < pts.Length - 2 && Along(pts[_segment], pts[_segment + 1], pos) > 1f) _segment++;
        float u = Math.Clamp(Along(pts[_segment], pts[_segment + 1], pos), 0f, 1f);
        var onRoute = Vector3.Lerp(pts[_segment], pts[_segment + 1], u);

        float lookAhead = Math.Clamp(5f + speed / 3.6f * 0.85f, 9f, 30f);
        var aim = PointAhead(pts, _segment, onRoute, lookAhead);
        var local = t.InverseTransformDirection(aim - pos);
        float angle = MathF.Atan2(local.X, local.Z) * MathUtil.Rad2Deg;
        // Damp the turn with the present yaw rate, so the car does not weave on the straights.
        float yawRate = car.Rigidbody != null ? car.Rigidbody.angularVelocity.Y * MathUtil.Rad2Deg : 0f;
        float steer = Math.Clamp((angle - yawRate * 0.12f) / FullLockAngle, -1f, 1f);

        float target = TargetSpeed(route, _segment, pos);
        if (MathF.Abs(angle) > 35f) target = MathF.Min(target, 35f);

        // Stuck against something: back off a little, steering the other way, then go on.
        if (_reverseTime > 0f)
        {
            _reverseTime -= dt;
            Hold(world, brake: 1f, steer: -steer);
            return;
        }
        if (speed < 3f && !car.GetComponent<Gearfall.Engine.Physics.Rigidbody>()!.isKinematic && world.Time.timeScale > 0f)
        {
            _stuckTime += dt;
            if (_stuckTime > 4f) { _stuckTime = 0f; _reverseTime = 1.5f; }
        }
        else _stuckTime = 0f;

        float err = target - speed;
        float throttle = err > 0f ? Math.Clamp(err / 12f, 0.3f, 1f) : err > -3f ? 0.15f : 0f;
        float brake = err < -6f && speed > 8f ? Math.Clamp(-err / 20f, 0.25f, 1f) : 0f;

        // In the air, keep the nose level so the car lands on its wheels.
        float tiltForward = 0f, tiltBack = 0f;
        var rotate = car.GetComponent<CarRotate>();
        if (rotate != null && rotate.IsAirborne)
        {
            float pitch = MathUtil.DeltaAngle(0f, t.eulerAngles.X);
            if (pitch < -6f) tiltForward = 1f;
            else if (pitch > 6f) tiltBack = 1f;
        }
        Hold(world, throttle, brake, steer, tiltForward, tiltBack);
    }

    /// <summary>
    /// In a level with enemies: close enough to an enemy that it will charge, stop and let it come, so that it
    /// runs into the explosives the level puts in its way (only explosives destroy enemies). Once it is
    /// destroyed, or after <see cref="MaxChargeWait"/> seconds, the route goes on.
    /// </summary>
    private bool WaitForCharge(World world, Vector3 pos, float speed, float dt)
    {
        HealthScript? nearest = null;
        float best = LureDistance;
        foreach (var h in world.FindObjectsOfType<HealthScript>())
        {
            if (!h.CompareTag("Enemy") || !h.enabled || _gaveUp.Contains(h)) continue;
            var p = h.transform.position;
            float d = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(pos.X, pos.Z));
            if (d < best) { best = d; nearest = h; }
        }
        if (nearest == null)
        {
            _waitingFor = null;
            return false;
        }
        if (!ReferenceEquals(nearest, _waitingFor))
        {
            _waitingFor = nearest;
            _waited = 0f;
            world.Log.Info($"Autopilot: stopped {best.ToString("0.0", CultureInfo.InvariantCulture)} m from {nearest.gameObject.name}; waiting for it to charge.");
        }
        _waited += dt;
        if (_waited > MaxChargeWait)
        {
            world.Log.Info($"Autopilot: {nearest.gameObject.name} did not come; driving on.");
            _gaveUp.Add(nearest);
            return false;
        }
        // Brake to a stop, then let go: a brake held at a standstill would select reverse.
        Hold(world, brake: speed > 1.5f ? 1f : 0f);
        _stuckTime = 0f;
        return true;
    }

    /// <summary>How far along a→b the point's projection lies, 0 at a and 1 at b (ground plane).</summary>
    private static float Along(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var ap = new Vector2(p.X - a.X, p.Z - a.Z);
        float len2 = ab.LengthSquared();
        return len2 < 1e-6f ? 1f : Vector2.Dot(ap, ab) / len2;
    }

    private static Vector3 PointAhead(Vector3[] pts, int segment, Vector3 from, float distance)
    {
        var at = from;
        for (int i = segment + 1; i < pts.Length; i++)
        {
            float d = Vector3.Distance(at, pts[i]);
            if (d >= distance) return at + (pts[i] - at) * (distance / d);
            distance -= d;
            at = pts[i];
        }
        // Past the last point: carry on in the last direction.
        var dir = MathUtil.NormalizeSafe(pts[^1] - pts[^2]);
        return at + dir * distance;
    }

    /// <summary>The speed for this segment, lowered where a slower point ahead needs braking for.</summary>
    private static float TargetSpeed(LevelRoute route, int segment, Vector3 pos)
    {
        var pts = route.points;
        float target = route.speeds[segment + 1];
        float d = Vector3.Distance(pos, pts[segment + 1]);
        for (int j = segment + 2; j < pts.Length && d < 150f; j++)
        {
            float v = route.speeds[j] / 3.6f;
            float allowed = MathF.Sqrt(v * v + 2f * PlannedBraking * d) * 3.6f;
            target = MathF.Min(target, allowed);
            d += Vector3.Distance(pts[j - 1], pts[j]);
        }
        return target;
    }

    private static void Hold(World world, float throttle = 0f, float brake = 0f, float steer = 0f, float tiltForward = 0f, float tiltBack = 0f)
    {
        var input = world.Input;
        input.SetOverride(DrivingInputNames.Throttle, throttle);
        input.SetOverride(DrivingInputNames.Brake, brake);
        input.SetOverride(DrivingInputNames.Left, MathF.Max(0f, -steer));
        input.SetOverride(DrivingInputNames.Right, MathF.Max(0f, steer));
        input.SetOverride(DrivingInputNames.Handbrake, 0f);
        input.SetOverride(DrivingInputNames.TiltForward, tiltForward);
        input.SetOverride(DrivingInputNames.TiltBack, tiltBack);
    }

    private static void Release(World world)
    {
        foreach (var name in Inputs) world.Input.SetOverride(name, null);
    }
}
