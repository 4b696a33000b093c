using System.Numerics;

namespace Gearfall.Platform.CarPhysics;

public enum Drivetrain { FrontWheelDrive, RearWheelDrive, AllWheelDrive }

/// <summary>
/// The tuning of one vehicle: mass, engine, gearbox, brakes, steering, tyres and suspension. A vehicle
/// keeps its own copy, so changing one car's settings never changes another's.
/// </summary>
[Serializable]
public sealed class CarSettings
{
    public string name = "Car";

    // Body
    public float mass = 1200f;
    /// <summary>Centre of mass in the vehicle's own frame (its origin sits on the ground under the middle).</summary>
    public Vector3 centerOfMass = new(0f, 0.42f, 0.05f);
    public float angularDrag = 0.05f;

    // Engine and gearbox
    /// <summary>Peak engine torque, newton-metres.</summary>
    public float maxEngineTorque = 330f;
    public float idleRPM = 900f;
    public float peakTorqueRPM = 4200f;
    public float maxRPM = 6800f;
    /// <summary>Engine torque as a fraction of peak at idle and at the limiter; a smooth hump between.</summary>
    public float torqueAtIdle = 0.55f, torqueAtMaxRPM = 0.7f;
    public float[] gearRatios = [3.2f, 2.05f, 1.48f, 1.12f, 0.9f, 0.74f];
    public float reverseRatio = 3.1f;
    public float finalDrive = 3.6f;
    public float shiftUpRPM = 6300f;
    public float shiftDownRPM = 2700f;
    /// <summary>Seconds without drive while a gear changes.</summary>
    public float shiftTime = 0.18f;
    public Drivetrain drivetrain = Drivetrain.RearWheelDrive;
    /// <summary>Km/h the engine can push the car to; drive fades out over the last 3 %.</summary>
    public float topSpeed = 180f;
    public float reverseTopSpeed = 40f;
    /// <summary>Braking force of the closed throttle, as a fraction of the car's weight.</summary>
    public float engineBraking = 0.04f;

    // Brakes
    /// <summary>Brake torque at each wheel, newton-metres.</summary>
    public float brakeTorque = 1500f;
    /// <summary>Share of braking on the front axle.</summary>
    public float frontBrakeBias = 0.62f;
    public float handbrakeTorque = 2200f;

    // Steering
    public float maxSteerAngle = 34f;
    /// <summary>Steering lock left at <see cref="steerReductionSpeed"/> and above.</summary>
    public float highSpeedSteerAngle = 7f;
    public float steerReductionSpeed = 150f;
    /// <summary>How fast the steering input follows the controls, full lock per second.</summary>
    public float steerSpeed = 4.5f;
    public float steerReturnSpeed = 6f;

    // Tyres
    /// <summary>Friction coefficient of the tyres on the reference ground, along and across the wheel.</summary>
    public float forwardGrip = 1.35f;
    public float sidewaysGrip = 1.2f;
    /// <summary>Across the wheel, the slip (metres per second plus a share of the rolling speed) at which grip peaks.</summary>
    public float sidewaysSlipAtPeak = 0.45f;
    public float slipAngleAtPeak = 0.12f;
    /// <summary>Rear sideways grip while the handbrake is pulled, as a fraction of normal: below 1 the tail steps out.</summary>
    public float handbrakeRearGrip = 0.45f;
    /// <summary>Seconds the rear grip takes to come back after the handbrake is let go, so a drift carries on.</summary>
    public float gripRecoveryTime = 0.6f;
    /// <summary>How far (0 at the contact patch, 1 at the height of the centre of mass) tyre forces act up the body; higher rolls less.</summary>
    public float tyreForceHeight = 0.55f;
    public float rollingResistance = 0.015f;
    /// <summary>Rear sideways grip relative to the front: a little more keeps the tail behind the car.</summary>
    public float rearSidewaysGrip = 1.08f;

    // Driving assists
    /// <summary>How strongly (per second) the yaw rate is pulled towards what the steering asks for; 0 is off.</summary>
    public float yawAssist = 3f;
    /// <summary>While sliding: the turn rate (degrees per second) that full steering holds, and the drift angle the assist keeps within.</summary>
    public float driftYawRate = 70f;
    public float maxDriftAngle = 38f;
    /// <summary>How quickly (per second) pitching and rolling die away while all wheels are in the air, so jumps land wheels first.</summary>
    public float airAngularDamping = 2.2f;
    /// <summary>Body slip (degrees) above which the car counts as drifting.</summary>
    public float driftSlipAngle = 12f;

    // Suspension
    public float wheelRadius = 0.34f;
    public float suspensionTravel = 0.22f;
    /// <summary>Spring rate per wheel, newtons per metre.</summary>
    public float spring = 32000f;
    /// <summary>Damping per wheel, newton-seconds per metre.</summary>
    public float damper = 3400f;
    /// <summary>Anti-roll bar stiffness per axle, newtons per metre of difference between the two sides.</summary>
    public float antiRoll = 9000f;

    // Aerodynamics
    /// <summary>Drag force per (metre per second) squared.</summary>
    public float airDrag = 0.42f;
    /// <summary>Downforce per (metre per second) squared.</summary>
    public float downforce = 1.6f;

    public CarSettings Copy()
    {
        var c = (CarSettings)MemberwiseClone();
        c.gearRatios = (float[])gearRatios.Clone();
        return c;
    }

    /// <summary>Engine torque in newton-metres at an engine speed.</summary>
    public float TorqueAt(float rpm)
    {
        rpm = Math.Clamp(rpm, idleRPM, maxRPM);
        float t = rpm <= peakTorqueRPM
            ? torqueAtIdle + (1f - torqueAtIdle) * Smooth((rpm - idleRPM) / MathF.Max(1f, peakTorqueRPM - idleRPM))
            : 1f - (1f - torqueAtMaxRPM) * Smooth((rpm - peakTorqueRPM) / MathF.Max(1f, maxRPM - peakTorqueRPM));
        return maxEngineTorque * t;
    }

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * (2f - x);
    }
}
