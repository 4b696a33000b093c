using System.Numerics;
using Gearfall.Engine;
using Gearfall.Engine.Physics;

namespace Gearfall.Platform.CarPhysics;

/// <summary>Which corner of the car a wheel sits at.</summary>
public enum WheelPosition { FL = 0, FR = 1, RL = 2, RR = 3 }

/// <summary>What a wheel stands on this physics step.</summary>
public struct WheelHit
{
    public Vector3 point;
    public Vector3 normal;
    /// <summary>The direction the wheel rolls, along the ground.</summary>
    public Vector3 forwardDir;
    /// <summary>Across the wheel, along the ground (to the car's right).</summary>
    public Vector3 sidewaysDir;
    /// <summary>Suspension force pressing the wheel on the ground, newtons.</summary>
    public float force;
    /// <summary>Skid along and across the wheel: 0 while the tyre grips, 1 and more as it slides.</summary>
    public float forwardSlip;
    public float sidewaysSlip;
    public Collider collider;
}

/// <summary>
/// One wheel of a <see cref="CarController"/>: a ray-cast suspension with a spring and a damper, the tyre's
/// contact and the visual wheel. Its object is the top of the suspension; the visual wheel, a child, hangs
/// below it and turns with speed and steering. The car does the work each physics step; a subclass can
/// add its own per-step work in <see cref="OnWheelStep"/>.
/// </summary>
public class CarWheel : Behaviour
{
    public WheelPosition wheelPosition = WheelPosition.FL;
    /// <summary>The visual wheel (a child), moved by the suspension and turned by speed and steering.</summary>
    public Transform? wheelModel;

    public float radius = 0.34f;
    /// <summary>Suspension travel, metres.</summary>
    public float suspensionDistance = 0.22f;
    public float spring = 32000f;
    public float damper = 3400f;

    public bool canSteer, canPower, canBrake = true, canHandbrake;
    public GroundMaterialTable groundMaterials = GroundMaterialTable.Default;

    // State of the last physics step.
    public bool isGrounded { get; internal set; }
    /// <summary>How far the spring is pressed in, metres (0 at full droop).</summary>
    public float compression { get; internal set; }
    public float steerAngle { get; internal set; }
    /// <summary>Rolling speed of the tyre's surface, metres per second (negative backwards).</summary>
    public float rollingSpeed { get; internal set; }
    /// <summary>Turn of the visual wheel about its axle, degrees.</summary>
    public float spinAngle { get; internal set; }
    internal WheelHit _hit;
    internal float _castDistance;
    internal int _groundIndex;

    public float rpm => rollingSpeed / MathF.Max(0.05f, radius) * 60f / MathF.Tau;

    /// <summary>The ground hit of the last physics step; false (and a hit with force 0) when the wheel is in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = isGrounded ? _hit : default;
        return isGrounded;
    }

    /// <summary>The index in <see cref="groundMaterials"/> of the ground under the wheel: 0 for the first entry, for unlisted ground and in the air.</summary>
    public int GetGroundMaterialIndex() => isGrounded ? _groundIndex : 0;

    public GroundMaterial groundMaterial => groundMaterials[GetGroundMaterialIndex()];

    public bool isFront => wheelPosition is WheelPosition.FL or WheelPosition.FR;
    public bool isLeft => wheelPosition is WheelPosition.FL or WheelPosition.RL;

    /// <summary>Called every physics step after the car's own wheel work, while the car is switched on and awake.</summary>
    protected internal virtual void OnWheelStep() { }

    internal void ClearContact()
    {
        isGrounded = false;
        compression = 0f;
        _hit = default;
        _groundIndex = 0;
    }

    /// <summary>Places the visual wheel: suspension height, spin, steering.</summary>
    internal void UpdateVisual()
    {
        if (!wheelModel.IsAlive()) return;
        float drop = suspensionDistance - compression;
        wheelModel!.localPosition = new Vector3(0f, -MathF.Max(0f, drop), 0f);
        wheelModel.localRotation = MathUtil.FromEuler(spinAngle, steerAngle, 0f);
    }
}
