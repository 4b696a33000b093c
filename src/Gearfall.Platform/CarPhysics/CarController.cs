using System.Numerics;
using Gearfall.Engine;
using Gearfall.Engine.Physics;
using Gearfall.Platform.Controls;

namespace Gearfall.Platform.CarPhysics;

/// <summary>
/// A ray-cast-wheel car on a <see cref="Rigidbody"/>: four <see cref="CarWheel"/>s, an engine with a torque
/// curve and an automatic gearbox, speed-scaled steering, brakes, a handbrake that loosens the rear tyres
/// for drifting, anti-roll bars, downforce and the automatic reset. The controlled car (<see cref="canControl"/>
/// on) reads the named driving inputs (throttle, brake, left, right, handbrake) in each physics step: keys,
/// gamepad, on-screen buttons and scripted holds of the same frame. With <see cref="externalController"/> set,
/// whoever drives it (an AI driver) writes the inputs instead. Switched off, it neither drives nor brakes.
/// </summary>
public class CarController : Behaviour
{
    private const float Gravity = 9.81f;

    public CarSettings settings = new();

    public CarWheel? FrontLeftWheel, FrontRightWheel, RearLeftWheel, RearRightWheel;
    /// <summary>Every wheel the car drives on (the four above unless set otherwise).</summary>
    public CarWheel[] allWheels = Array.Empty<CarWheel>();

    /// <summary>While false the car takes no input: it rolls to a stop.</summary>
    public bool canControl = true;
    public bool engineRunning = true;
    /// <summary>Set when the inputs come from code (an AI driver) rather than from the named driving inputs.</summary>
    public bool externalController;
    /// <summary>Brake held at a standstill selects reverse and the brake pedal then drives backwards (player cars).
    /// Off, <see cref="direction"/> is set by whoever drives and the throttle drives that way.</summary>
    public bool autoReverse = true;

    /// <summary>The automatic-reset setting: a car left on its side or roof is put back on its wheels.</summary>
    public bool autoReset = true;
    /// <summary>The reset timer: seconds the car has been found lying over by the reset check.</summary>
    public float resetTime;
    /// <summary>Seconds lying over before the automatic reset puts the car back up.</summary>
    public float resetDelay = 3f;
    /// <summary>Whether the car runs its own reset check every physics step; turn off when the game calls it.</summary>
    public bool resetCheckEachStep = true;
    /// <summary>Free for a game's own reset rule (set once it has fired).</summary>
    public bool end;
    /// <summary>A game's own reset rule: when set, <see cref="ResetCheck"/> runs it instead of the package's.</summary>
    public Action? resetCheckOverride;

    // Inputs of this physics step, 0..1 (steer -1..1).
    public float throttleInput, brakeInput, steerInput, handbrakeInput;

    // Engine and gearbox state.
    /// <summary>1 forward, -1 reverse.</summary>
    public int direction = 1;
    public int currentGear;
    public float engineRPM;
    public bool changingGear { get; private set; }
    /// <summary>Drive force at the driven wheels this step, newtons (before the tyres' grip limit).</summary>
    public float driveForce { get; private set; }

    /// <summary>Speed in km/h (magnitude of the velocity).</summary>
    public float speed => _rb != null ? _rb.velocity.Length() * 3.6f : 0f;
    /// <summary>Velocity along the car's nose, m/s (negative backwards).</summary>
    public float forwardSpeed => _rb != null ? Vector3.Dot(_rb.velocity, transform.forward) : 0f;
    public bool isSleeping => _rb != null && _rb.IsSleeping();
    public bool isGrounded { get; private set; }
    public int groundedWheelCount { get; private set; }
    /// <summary>The rear tyres' present sideways grip, 1 normal, lower while the handbrake works.</summary>
    public float rearGripFactor { get; private set; } = 1f;
    /// <summary>Angle between the car's heading and its direction of travel, degrees (negative when the nose points right of it).</summary>
    public float slipAngle { get; private set; }
    /// <summary>Sliding sideways on the ground faster than a walk.</summary>
    public bool isDrifting { get; private set; }

    private Rigidbody? _rb;
    private float _shiftTimer, _reverseTimer, _steerSmoothed, _brakePedal;
    private readonly RaycastHit[] _hits = new RaycastHit[8];
    private Vector3 _vel, _angVel, _comWorld;

    private Vector3 PointVelocity(Vector3 p) => _vel + Vector3.Cross(_angVel, p - _comWorld);

    private void ForceAt(Vector3 force, Vector3 point)
    {
        _rb!.AddForce(force);
        _rb.AddTorque(Vector3.Cross(point - _comWorld, force));
    }

    public Rigidbody? Rigidbody => _rb;

    /// <summary>Layers the wheels stand on.</summary>
    public int groundMask = ~(1 << Layers.IgnoreRaycast);

    public override void Awake()
    {
        // The world's binding table feeds the named inputs at sampling time, so the keys reach this car in the
        // frame they are pressed without any other object in the scene.
        World.Service<KeyBindings>();
        _rb = GetComponent<Rigidbody>();
        if (allWheels.Length == 0) CollectWheels();
        ApplySettings();
    }

    /// <summary>Finds the wheels among the children when they were not assigned.</summary>
    public void CollectWheels()
    {
        var found = gameObject.GetComponentsInChildren<CarWheel>(true);
        foreach (var w in found)
        {
            switch (w.wheelPosition)
            {
                case WheelPosition.FL: FrontLeftWheel ??= w; break;
                case WheelPosition.FR: FrontRightWheel ??= w; break;
                case WheelPosition.RL: RearLeftWheel ??= w; break;
                default: RearRightWheel ??= w; break;
            }
        }
        allWheels = found.ToArray();
    }

    /// <summary>Copies the settings into the body and the wheels (call again after changing them).</summary>
    public void ApplySettings()
    {
        var s = settings;
        if (_rb != null)
        {
            _rb.mass = s.mass;
            _rb.centerOfMass = s.centerOfMass;
            _rb.angularDrag = s.angularDrag;
            _rb.drag = 0f;
            if (_rb.collisionDetectionMode == CollisionDetectionMode.Discrete) _rb.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        }
        foreach (var w in allWheels)
        {
            w.radius = s.wheelRadius;
            w.suspensionDistance = s.suspensionTravel;
            w.spring = s.spring;
            w.damper = s.damper;
            w.canSteer = w.isFront;
            w.canPower = s.drivetrain switch
            {
                Drivetrain.FrontWheelDrive => w.isFront,
                Drivetrain.RearWheelDrive => !w.isFront,
                _ => true,
            };
            w.canHandbrake = !w.isFront;
        }
    }

    /// <summary>How far the spring of each wheel is pressed in when the car stands still on flat ground.</summary>
    public float StaticCompression => settings.mass * Gravity / MathF.Max(1, allWheels.Length) / MathF.Max(1f, settings.spring);

    public void StartEngine() => engineRunning = true;
    public void KillEngine() => engineRunning = false;

    public override void FixedUpdate()
    {
        if (_rb == null || _rb.isKinematic) return;
        float dt = Time.fixedDeltaTime;
        if (dt <= 0f) return;

        ReadInputs();
        if (_rb.IsSleeping())
        {
            if (throttleInput > 0f || brakeInput > 0f || MathF.Abs(steerInput) > 0f || handbrakeInput > 0f) _rb.WakeUp();
            else
            {
                // A car that came to rest on its roof still gets put back up.
                if (autoReset && resetCheckEachStep) ResetCheck();
                return;
            }
        }

        var up = transform.up;
        var vel = _rb.velocity;
        _vel = vel;
        _angVel = _rb.angularVelocity;
        // From the transform, not the body: right after a teleport the body still stands where it was.
        _comWorld = transform.TransformPoint(_rb.centerOfMass);

        Steer(dt);
        Suspension(dt, up);
        AntiRoll(FrontLeftWheel, FrontRightWheel, up);
        AntiRoll(RearLeftWheel, RearRightWheel, up);
        float drive = Engine(dt);
        driveForce = drive;
        Tyres(dt, up, drive);
        Aerodynamics(vel, up);
        Assists(dt, vel, up);

        if (autoReset && resetCheckEachStep) ResetCheck();
        for (int i = 0; i < allWheels.Length; i++)
            if (allWheels[i].IsAlive()) allWheels[i].OnWheelStep();
    }

    public override void LateUpdate()
    {
        for (int i = 0; i < allWheels.Length; i++) allWheels[i].UpdateVisual();
    }

    public override void OnDisable()
    {
        throttleInput = brakeInput = steerInput = handbrakeInput = 0f;
        // Switched off, the suspension does no work: no wheel reports ground or force.
        foreach (var w in allWheels) if (w != null) w.ClearContact();
        groundedWheelCount = 0;
        isGrounded = false;
    }

    // ------------------------------------------------------------------ inputs

    private void ReadInputs()
    {
        if (!canControl)
        {
            throttleInput = brakeInput = steerInput = handbrakeInput = 0f;
            return;
        }
        if (externalController)
        {
            throttleInput = Math.Clamp(throttleInput, 0f, 1f);
            brakeInput = Math.Clamp(brakeInput, 0f, 1f);
            handbrakeInput = Math.Clamp(handbrakeInput, 0f, 1f);
            steerInput = Math.Clamp(steerInput, -1f, 1f);
            return;
        }
        var input = Input;
        throttleInput = Math.Clamp(input.GetAxis(DrivingInputNames.Throttle), 0f, 1f);
        brakeInput = Math.Clamp(input.GetAxis(DrivingInputNames.Brake), 0f, 1f);
        handbrakeInput = Math.Clamp(input.GetAxis(DrivingInputNames.Handbrake), 0f, 1f);
        steerInput = Math.Clamp(input.GetAxis(DrivingInputNames.Right) - input.GetAxis(DrivingInputNames.Left), -1f, 1f);
    }

    private void Steer(float dt)
    {
        var s = settings;
        float target = steerInput;
        // Back to centre faster than away from it: keyboard steering settles quickly.
        float rate = MathF.Abs(target) < MathF.Abs(_steerSmoothed) || MathF.Sign(target) != MathF.Sign(_steerSmoothed) ? s.steerReturnSpeed : s.steerSpeed;
        _steerSmoothed = MathUtil.MoveTowards(_steerSmoothed, target, rate * dt);
        // Lock falls off quickly at first and then levels out, so that the car turns sharply when slow and calmly at speed.
        float lockAngle = MathUtil.Lerp(s.maxSteerAngle, s.highSpeedSteerAngle, MathF.Sqrt(Math.Clamp(speed / MathF.Max(1f, s.steerReductionSpeed), 0f, 1f)));
        float angle = _steerSmoothed * lockAngle;
        foreach (var w in allWheels) w.steerAngle = w.canSteer ? angle : 0f;
    }

    // ------------------------------------------------------------------ suspension

    private void Suspension(float dt, Vector3 up)
    {
        int grounded = 0;
        float maxForce = settings.mass * Gravity * 6f;
        foreach (var w in allWheels)
        {
            if (!w.IsAlive() || !w.gameObject.activeInHierarchy)
            {
                w.ClearContact();
                continue;
            }
            var anchor = w.transform.position;
            float r = MathF.Max(0.05f, w.radius);
            // Cast from one radius above the top of the suspension, so that a wheel pushed into the ground
            // on a hard landing still finds it.
            var origin = anchor + up * r;
            float length = w.suspensionDistance + 2f * r;
            if (!CastWheel(origin, -up, length, out var hit))
            {
                w.ClearContact();
                w._castDistance = length;
                continue;
            }
            grounded++;
            float comp = length - hit.distance;
            w.isGrounded = true;
            w.compression = comp;
            w._castDistance = hit.distance;

            float vUp = Vector3.Dot(PointVelocity(hit.point), up);
            float springF = w.spring * MathF.Min(comp, w.suspensionDistance);
            // Past full travel the bump stop takes over, ten times as stiff.
            if (comp > w.suspensionDistance) springF += w.spring * 10f * (comp - w.suspensionDistance);
            float force = Math.Clamp(springF - w.damper * vUp, 0f, maxForce);
            ForceAt(up * force, hit.point);

            var steerRot = Quaternion.CreateFromAxisAngle(up, w.steerAngle * MathUtil.Deg2Rad);
            var wheelFwd = Vector3.Transform(transform.forward, steerRot);
            var n = hit.normal;
            var fwdOnGround = MathUtil.NormalizeSafe(MathUtil.ProjectOnPlane(wheelFwd, n));
            var side = MathUtil.NormalizeSafe(Vector3.Cross(n, fwdOnGround));
            w._hit = new WheelHit
            {
                point = hit.point,
                normal = n,
                forwardDir = fwdOnGround,
                sidewaysDir = side,
                force = force,
                collider = hit.collider,
            };
            w._groundIndex = w.groundMaterials.IndexOf(hit.collider);
        }
        groundedWheelCount = grounded;
        isGrounded = grounded > 0;
    }

    /// <summary>The nearest ground along the cast, skipping the car's own colliders and triggers.</summary>
    private bool CastWheel(Vector3 origin, Vector3 dir, float length, out RaycastHit best)
    {
        best = default;
        int n = World.Physics.RaycastNonAlloc(origin, dir, _hits, length, groundMask, QueryTriggerInteraction.Ignore);
        float bestDist = float.MaxValue;
        bool found = false;
        for (int i = 0; i < n; i++)
        {
            var h = _hits[i];
            if (h.collider == null || h.collider.attachedRigidbody == _rb) continue;
            if (h.distance < bestDist) { bestDist = h.distance; best = h; found = true; }
        }
        return found;
    }

    private void AntiRoll(CarWheel? left, CarWheel? right, Vector3 up)
    {
        if (left == null || right == null || _rb == null || settings.antiRoll <= 0f) return;
        if (!left.isGrounded && !right.isGrounded) return;
        float diff = MathF.Min(left.compression, left.suspensionDistance) - MathF.Min(right.compression, right.suspensionDistance);
        float f = diff * settings.antiRoll;
        if (left.isGrounded) ForceAt(up * f, left.transform.position);
        if (right.isGrounded) ForceAt(up * -f, right.transform.position);
    }

    // ------------------------------------------------------------------ engine

    /// <summary>Runs the gearbox and returns the total drive force at the driven wheels (newtons, signed along the nose).</summary>
    private float Engine(float dt)
    {
        var s = settings;
        float r = MathF.Max(0.05f, s.wheelRadius);

        float pedal;
        _brakePedal = brakeInput;
        if (autoReverse)
        {
            // Brake held at a standstill selects reverse; throttle at a standstill selects drive again.
            if (direction == 1)
            {
                pedal = throttleInput;
                bool wantsReverse = brakeInput > 0.1f && throttleInput < 0.1f && forwardSpeed < 0.6f;
                _reverseTimer = wantsReverse ? _reverseTimer + dt : 0f;
                if (_reverseTimer > 0.25f) { direction = -1; _reverseTimer = 0f; currentGear = 0; }
            }
            else
            {
                pedal = brakeInput;
                _brakePedal = throttleInput;
                if (throttleInput > 0.1f && brakeInput < 0.1f && forwardSpeed > -0.6f) { direction = 1; currentGear = 0; }
            }
        }
        else pedal = throttleInput;

        int gears = s.gearRatios.Length;
        currentGear = Math.Clamp(currentGear, 0, Math.Max(0, gears - 1));
        float ratio = (direction >= 0 ? (gears > 0 ? s.gearRatios[currentGear] : 1f) : s.reverseRatio) * s.finalDrive;
        float wheelRpm = MathF.Abs(forwardSpeed) / r * 60f / MathF.Tau;
        float rpmFromWheels = wheelRpm * ratio;
        engineRPM = MathF.Max(s.idleRPM + pedal * (s.peakTorqueRPM - s.idleRPM) * 0.25f, rpmFromWheels);

        if (changingGear)
        {
            _shiftTimer -= dt;
            if (_shiftTimer <= 0f) changingGear = false;
        }
        else if (direction >= 0 && gears > 0)
        {
            if (rpmFromWheels > s.shiftUpRPM && currentGear < gears - 1 && pedal > 0.05f)
            {
                currentGear++;
                changingGear = true;
                _shiftTimer = s.shiftTime;
            }
            else if (currentGear > 0 && rpmFromWheels < s.shiftDownRPM)
            {
                currentGear--;
            }
        }

        if (!engineRunning || changingGear || pedal <= 0f) return 0f;
        if (rpmFromWheels >= s.maxRPM) return 0f;

        float force = pedal * s.TorqueAt(engineRPM) * ratio * 0.9f / r;
        float kmh = MathF.Abs(forwardSpeed) * 3.6f;
        float limit = direction >= 0 ? s.topSpeed : s.reverseTopSpeed;
        // Fade the drive out over the last stretch below the top speed, so the car settles on it.
        force *= Math.Clamp((limit - kmh) / MathF.Max(1f, limit * 0.03f), 0f, 1f);
        return force * (direction >= 0 ? 1f : -1f);
    }

    // ------------------------------------------------------------------ tyres

    private void Tyres(float dt, Vector3 up, float driveForce)
    {
        var s = settings;
        int driven = 0;
        foreach (var w in allWheels) if (w.canPower && w.isGrounded) driven++;

        // Rear grip drops at once with the handbrake and comes back over gripRecoveryTime.
        float gripTarget = MathUtil.Lerp(1f, s.handbrakeRearGrip, handbrakeInput);
        rearGripFactor = gripTarget < rearGripFactor ? gripTarget
            : MathUtil.MoveTowards(rearGripFactor, gripTarget, dt / MathF.Max(0.01f, s.gripRecoveryTime));

        float brakePedal = _brakePedal;
        float wheelShare = s.mass / MathF.Max(1, allWheels.Length);
        float staticLoad = wheelShare * Gravity;
        var com = _comWorld;

        foreach (var w in allWheels)
        {
            float r = MathF.Max(0.05f, w.radius);
            if (!w.isGrounded)
            {
                // A wheel in the air keeps spinning under power and slows by itself.
                if (w.canPower && driveForce != 0f) w.rollingSpeed += MathF.Sign(driveForce) * 20f * dt;
                w.rollingSpeed = MathUtil.MoveTowards(w.rollingSpeed, 0f, 2f * dt);
                if (handbrakeInput > 0.5f && w.canHandbrake) w.rollingSpeed = 0f;
                w.spinAngle = MathUtil.Wrap360(w.spinAngle + w.rollingSpeed / r * dt * MathUtil.Rad2Deg);
                continue;
            }
            ref var hit = ref w._hit;
            var ground = w.groundMaterial;
            float load = MathF.Min(hit.force, staticLoad * 2.5f);
            var pv = PointVelocity(hit.point);
            float vLong = Vector3.Dot(pv, hit.forwardDir);
            float vLat = Vector3.Dot(pv, hit.sidewaysDir);

            float muX = s.forwardGrip * ground.forwardGrip;
            float muY = s.sidewaysGrip * ground.sidewaysGrip * (w.isFront ? 1f : rearGripFactor * s.rearSidewaysGrip);

            // Along the wheel: drive, brakes, rolling drag.
            float fx = 0f;
            if (w.canPower && driven > 0) fx += driveForce / driven;
            float brakeTorque = 0f;
            if (w.canBrake) brakeTorque += brakePedal * s.brakeTorque * 2f * (w.isFront ? s.frontBrakeBias : 1f - s.frontBrakeBias);
            if (w.canHandbrake) brakeTorque += handbrakeInput * s.handbrakeTorque;
            if (w.canPower && driveForce == 0f && brakeTorque == 0f)
                brakeTorque += s.engineBraking * s.mass * Gravity * r / MathF.Max(1, driven);
            float brakeF = brakeTorque / r;
            // Near a standstill the brakes hold the car instead of pushing it to and fro.
            float stopF = MathF.Abs(vLong) * wheelShare / dt * 0.5f;
            fx -= MathF.Sign(vLong) * MathF.Min(brakeF, stopF);
            float rollF = (s.rollingResistance + ground.rollingDrag) * load;
            fx -= MathF.Sign(vLong) * MathF.Min(rollF, stopF);

            // Across the wheel: slip velocity against a peak that grows with speed (a slip angle at speed).
            float slipRef = s.sidewaysSlipAtPeak + s.slipAngleAtPeak * MathF.Abs(vLong);
            float slipRatio = vLat / slipRef;
            float a = MathF.Abs(slipRatio);
            // Past the peak a sliding tyre holds a little less.
            float curve = a <= 1f ? a : MathF.Max(0.8f, 1f - (a - 1f) * 0.1f);
            float fy = -MathF.Sign(slipRatio) * curve * muY * load;

            // Friction ellipse: drive and cornering share the tyre's grip.
            float maxX = muX * load, maxY = muY * load;
            float ex = maxX > 1e-3f ? fx / maxX : 0f, ey = maxY > 1e-3f ? fy / maxY : 0f;
            float e = MathF.Sqrt(ex * ex + ey * ey);
            float wheelSpin = 0f;
            if (e > 1f)
            {
                wheelSpin = e - 1f;
                fx /= e;
                fy /= e;
            }

            // Act up the body a little, so that cornering rolls the car less and never trips it.
            var at = hit.point + up * (Vector3.Dot(com - hit.point, up) * s.tyreForceHeight);
            ForceAt(hit.forwardDir * fx + hit.sidewaysDir * fy, at);

            bool locked = (w.canHandbrake && handbrakeInput > 0.5f) || (brakeF > maxX * 1.05f && brakeTorque > 0f);
            hit.forwardSlip = locked ? MathF.Min(1f, MathF.Abs(vLong) * 0.5f) + wheelSpin : wheelSpin;
            hit.sidewaysSlip = a;
            w.rollingSpeed = locked ? 0f : vLong + (w.canPower ? MathF.Sign(driveForce) * wheelSpin * 5f : 0f);
            w.spinAngle = MathUtil.Wrap360(w.spinAngle + w.rollingSpeed / r * dt * MathUtil.Rad2Deg);
        }
    }

    private void Aerodynamics(Vector3 vel, Vector3 up)
    {
        float v2 = vel.LengthSquared();
        if (v2 < 1e-4f) return;
        var s = settings;
        _rb!.AddForce(-vel * MathF.Sqrt(v2) * s.airDrag);
        if (isGrounded) _rb.AddForce(-up * v2 * s.downforce);
    }

    /// <summary>
    /// Keeps the car drivable on keys: the yaw rate is drawn towards the one the steering asks for (the
    /// geometric rate when gripping; a steady drift rate, kept within the drift angle, when sliding).
    /// </summary>
    private void Assists(float dt, Vector3 vel, Vector3 up)
    {
        var s = settings;
        var flatVel = vel - up * Vector3.Dot(vel, up);
        var fwd = transform.forward;
        slipAngle = flatVel.LengthSquared() > 1f ? MathUtil.SignedAngle(fwd - up * Vector3.Dot(fwd, up), flatVel, up) : 0f;
        if (forwardSpeed < -1f) slipAngle = MathUtil.WrapSigned(slipAngle + 180f);
        isDrifting = groundedWheelCount >= 3 && speed > 15f && MathF.Abs(slipAngle) > s.driftSlipAngle;
        if (groundedWheelCount == 0 && s.airAngularDamping > 0f && _rb != null)
        {
            // Tumbling dies away in the air; turning about the vertical is left alone.
            var w = _rb.angularVelocity;
            var tumble = w - Vector3.UnitY * w.Y;
            _rb.AddTorque(-tumble * (1f - MathF.Exp(-s.airAngularDamping * dt)), ForceMode.VelocityChange);
        }
        if (s.yawAssist <= 0f || groundedWheelCount < 3 || MathF.Abs(forwardSpeed) < 3f || _rb == null) return;

        float wheelBase = this.wheelBase;
        float steerRad = (FrontLeftWheel?.steerAngle ?? 0f) * MathUtil.Deg2Rad;
        float target = forwardSpeed * MathF.Tan(steerRad) / MathF.Max(0.5f, wheelBase);
        float maxRate = s.sidewaysGrip * Gravity / MathF.Max(1f, MathF.Abs(forwardSpeed)) * 1.15f;
        target = Math.Clamp(target, -maxRate, maxRate);
        bool sliding = isDrifting || rearGripFactor < 0.95f;
        if (sliding)
        {
            float drift = steerInput * s.driftYawRate * MathUtil.Deg2Rad;
            // Past the drift angle, turn the nose back towards the direction of travel.
            float over = MathF.Abs(slipAngle) - s.maxDriftAngle;
            if (over > 0f) drift += MathF.Sign(slipAngle) * over * 0.08f;
            target = drift;
        }
        float yawRate = Vector3.Dot(_rb.angularVelocity, up);
        float gain = 1f - MathF.Exp(-s.yawAssist * (sliding ? 2.5f : 1f) * dt);
        _rb.AddTorque(up * ((target - yawRate) * gain), ForceMode.VelocityChange);
    }

    /// <summary>Distance between the front and rear axles, metres.</summary>
    public float wheelBase
    {
        get
        {
            if (FrontLeftWheel == null || RearLeftWheel == null) return 2.6f;
            return MathF.Abs(transform.InverseTransformPoint(FrontLeftWheel.transform.position).Z - transform.InverseTransformPoint(RearLeftWheel.transform.position).Z);
        }
    }

    // ------------------------------------------------------------------ reset

    /// <summary>
    /// The reset check: while the car lies on its side or roof, nearly still, the reset timer counts; once
    /// it reaches <see cref="resetDelay"/> the car is put back on its wheels. Runs every physics step when
    /// <see cref="resetCheckEachStep"/> is set; a game may call it itself or override it with its own rule.
    /// </summary>
    public virtual void ResetCheck()
    {
        if (resetCheckOverride != null) { resetCheckOverride(); return; }
        if (!autoReset || _rb == null) { resetTime = 0f; return; }
        bool lyingOver = Vector3.Dot(transform.up, Vector3.UnitY) < 0.35f;
        if (lyingOver && speed < 8f)
        {
            resetTime += Time.deltaTime;
            if (resetTime >= resetDelay)
            {
                resetTime = 0f;
                PutBackOnWheels();
            }
        }
        else resetTime = 0f;
    }

    /// <summary>Lifts the car, keeps its heading, levels it and stops it.</summary>
    public void PutBackOnWheels()
    {
        var yaw = MathUtil.ToEuler(transform.rotation).Y;
        var pos = transform.position + new Vector3(0f, 1.2f, 0f);
        transform.SetPositionAndRotation(pos, MathUtil.FromEuler(0f, yaw, 0f));
        if (_rb != null)
        {
            _rb.velocity = Vector3.Zero;
            _rb.angularVelocity = Vector3.Zero;
            _rb.WakeUp();
        }
    }
}
