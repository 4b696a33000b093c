using System.Collections;
using System.Globalization;
using System.Numerics;
using Gearfall.Engine;
using Gearfall.Engine.Animation;
using Gearfall.Engine.Audio;
using Gearfall.Engine.Physics;
using Gearfall.Platform.Cameras;
using Gearfall.Platform.CarPhysics;

namespace Gearfall.Game;

/// <summary>
/// Hard-landing feedback of the player's vehicle: a wheel that strikes the ground hard shakes the chase
/// cameras in proportion to the fall speed, throws mud, gives the car an upward kick and plays a sound,
/// one landing at a time. While all four wheels stand on the track, the heading turns gently along the road.
/// </summary>
public class PlayerScript : Behaviour
{
    /// <summary>How far beside a road's edge the heading alignment still counts the car as on it, metres.</summary>
    public const float RoadMargin = 1f;

    public GameManagerScript? gm;
    public AudioSource? jumP_sound;
    public bool isDead;
    public Vector2 carBumpinessMinMax = new(2000f, 5000f);
    public bool allWheelsHitting;
    public bool FLWheelHitting, FRWheelHitting, RLWheelHitting, RRWheelHitting;
    public GameObject? hardLandingMudParticle;
    public Rigidbody? rb;
    public float targetNoiseFrequency = 1f;
    public float targetNoiseAmplitude = 1f;
    public bool hardLandingTriggered;
    public AnimationCurve percentageCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public UIController? uic;
    public CarController? carController;
    public AudioClip? hardLandingAudioClip;

    /// <summary>The roads of the level being played; found when first needed.</summary>
    public RoadPaths? roads;

    /// <summary>Hard landings played so far (for tests and the debug overlay).</summary>
    public int landings { get; private set; }

    private Coroutine? _sequence;
    private int _nextRoadLookup;

    public override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        carController ??= GetComponent<CarController>();
    }

    public override void OnEnable() => gm ??= FindObjectOfType<GameManagerScript>(includeInactive: true);

    public override void OnDisable() => ClearLanding();

    internal void SetWheelHitting(WheelPosition wheel, bool value)
    {
        switch (wheel)
        {
            case WheelPosition.FL: FLWheelHitting = value; break;
            case WheelPosition.FR: FRWheelHitting = value; break;
            case WheelPosition.RL: RLWheelHitting = value; break;
            default: RRWheelHitting = value; break;
        }
    }

    /// <summary>Whether the vehicle can still be driven: not dead, its car switched on, its health not wrecked.</summary>
    private bool Alive
    {
        get
        {
            if (isDead || (carController != null && !carController.enabled)) return false;
            var health = GetComponent<HealthScript>();
            return health == null || health.enabled;
        }
    }

    public override void FixedUpdate()
    {
        if (!Alive)
        {
            // A wrecked or switched-off car keeps no landing going: the shake ends and the next run starts clean.
            if (hardLandingTriggered) ClearLanding();
            return;
        }
        if (!FLWheelHitting || !FRWheelHitting || !RLWheelHitting || !RRWheelHitting)
        {
            allWheelsHitting = false;
            return;
        }
        allWheelsHitting = true;
        AlignHeading();
    }

    /// <summary>
    /// Turns the heading towards the direction of the road under the car, the way along it nearest the car's
    /// own heading; off the roads nothing turns.
    /// </summary>
    private void AlignHeading()
    {
        var r = Roads();
        if (r == null || !r.TryTangent(transform.position, RoadMargin, out var tangent)) return;
        var fwd = transform.forward;
        if (fwd.X * tangent.X + fwd.Z * tangent.Z < 0f) tangent = -tangent;
        var e = transform.eulerAngles;
        float yaw = MathF.Atan2(tangent.X, tangent.Z) * MathUtil.Rad2Deg;
        var target = MathUtil.FromEuler(e.X, yaw, e.Z);
        transform.rotation = Quaternion.Lerp(transform.rotation, target, Time.fixedDeltaTime);
    }

    private RoadPaths? Roads()
    {
        if (roads.IsAlive() && roads!.gameObject.activeInHierarchy) return roads;
        // Looked for again at most once a second: a level without roads must not search every step.
        if (Time.FixedStepCount < _nextRoadLookup) return null;
        _nextRoadLookup = Time.FixedStepCount + 120;
        roads = FindObjectOfType<RoadPaths>();
        return roads;
    }

    public void TriggerHardLanding(WheelHit hitInfo)
    {
        if (hardLandingTriggered || !Alive) return;
        hardLandingTriggered = true;
        _sequence = StartCoroutine(HardLandingSequence(hitInfo), nameof(HardLandingSequence));
    }

    private float FallSpeed => rb != null ? MathF.Abs(rb.velocity.Y) : 0f;

    public IEnumerator HardLandingSequence(WheelHit hit)
    {
        landings++;
        var v = rb?.velocity ?? Vector3.Zero;
        Log.Info("Lag Gae" + hit.force.ToString(CultureInfo.InvariantCulture) + " _____ " + v.ToString("F2", CultureInfo.InvariantCulture));
        if (hardLandingMudParticle != null)
            Instantiate(hardLandingMudParticle, hit.point + new Vector3(0f, 0f, 1.5f), MathUtil.FromEuler(-90f, 0f, 0f));
        targetNoiseFrequency = CalculateValueByPercentageWithCurve(FallSpeed, 6f, 12f, 0.8f, 1.5f);
        targetNoiseAmplitude = CalculateValueByPercentageWithCurve(FallSpeed, 4f, 9f, 1f, 2f);
        SetShake(targetNoiseFrequency, targetNoiseAmplitude);
        if (rb != null)
        {
            // The kick acts over one physics step: as a whole impulse of 2000 to 5000 N·s it would throw a
            // one-tonne car a metre back into the air and land it hard again.
            float force = CalculateValueByPercentageWithCurve(FallSpeed, 4f, 9f, carBumpinessMinMax.X, carBumpinessMinMax.Y);
            var impulse = new Vector3(0f, force * Time.fixedDeltaTime, 0f);
            rb.AddForce(impulse, ForceMode.Impulse);
            var com = transform.TransformPoint(rb.centerOfMass);
            rb.AddTorque(Vector3.Cross(hit.point - com, impulse), ForceMode.Impulse);
        }
        jumP_sound?.Play();
        yield return new WaitForSeconds(CalculateValueByPercentageWithCurve(FallSpeed, 6f, 12f, 0.1f, 0.3f));
        SetShake(1f, 1f);
        yield return new WaitForSeconds(0.6f);
        hardLandingTriggered = false;
        _sequence = null;
    }

    private void ClearLanding()
    {
        if (_sequence != null) StopCoroutine(_sequence);
        _sequence = null;
        if (hardLandingTriggered) SetShake(1f, 1f);
        hardLandingTriggered = false;
        FLWheelHitting = FRWheelHitting = RLWheelHitting = RRWheelHitting = allWheelsHitting = false;
    }

    private void SetShake(float frequency, float amplitude)
    {
        if (gm == null) return;
        foreach (var cam in new[] { gm.CarVirtualCamera, gm.sideposeCamera, gm.cameradepth, gm.cameraHight })
            cam?.SetNoiseGains(frequency, amplitude);
    }

    public float CalculateValueByPercentageWithCurve(float val, float minInput, float maxInput, float minOutput, float maxOutput)
    {
        float c = percentageCurve.Evaluate((val - minInput) / (maxInput - minInput));
        float result = minOutput + (maxOutput - minOutput) * c;
        Log.Info("input: " + val.ToString(CultureInfo.InvariantCulture));
        Log.Info("evaluated: " + c.ToString(CultureInfo.InvariantCulture));
        Log.Info("output: " + result.ToString(CultureInfo.InvariantCulture));
        return result;
    }

    public float CalculateValueByPercentage(float val, float minInput, float maxInput, float minOutput, float maxOutput)
    {
        Log.Info("input: " + val.ToString(CultureInfo.InvariantCulture));
        if (val < minInput) return minOutput;
        float result = minOutput + (maxOutput - minOutput) * (val - minInput) / (maxInput - minInput);
        Log.Info("output: " + result.ToString(CultureInfo.InvariantCulture));
        return result;
    }
}
