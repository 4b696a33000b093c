using System.Numerics;
using Gearfall.Engine;
using Gearfall.Engine.Physics;
using Gearfall.Platform.CarPhysics;

namespace Gearfall.Game;

/// <summary>
/// Pitches the car forward or back while it is in the air (the tilt buttons set <see cref="rotateangle"/>)
/// and presses it down hard while it rises off the ground.
/// </summary>
public class CarRotate : Behaviour
{
    /// <summary>Downward force per second of frame time while the airborne car rises, newtons.</summary>
    public const float RiseDownForce = 900000f;

    public float speed = 0.1f;
    public float rotateangle;
    public CarController? rcar;
    public Rigidbody? rgbody;

    public void Rotate(float rot) => rotateangle = rot;

    public override void Start()
    {
        rcar = GetComponent<CarController>();
        rgbody = GetComponent<Rigidbody>();
    }

    /// <summary>In the air when neither the rear-left nor the front-right wheel touches the ground.</summary>
    public bool IsAirborne => rcar != null && !Grounded(rcar.RearLeftWheel) && !Grounded(rcar.FrontRightWheel);

    private static bool Grounded(CarWheel? wheel) => wheel != null && wheel.isGrounded;

    public override void Update()
    {
        if (rgbody == null || !IsAirborne) return;
        float dt = Time.deltaTime;
        if (rotateangle != 0f)
            rgbody.AddTorque(transform.right * (rotateangle * speed * dt), ForceMode.VelocityChange);
        if (rgbody.velocity.Y > 0f)
            rgbody.AddForce(Vector3.UnitY * (-RiseDownForce * dt), ForceMode.Force);
    }
}
