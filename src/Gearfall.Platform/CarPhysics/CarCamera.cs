using System.Numerics;
using Gearfall.Engine;
using Gearfall.Engine.Physics;
using Gearfall.Engine.Rendering;

namespace Gearfall.Platform.CarPhysics;

public enum CarCameraMode
{
    /// <summary>Behind and above the car, swinging round as it turns.</summary>
    Chase,
    /// <summary>Circling the car slowly, for finishes and showcases.</summary>
    Cinematic,
}

/// <summary>
/// The car package's chase camera: its own scene object with a <see cref="Camera"/> that draws over the main
/// camera while the object is active. It follows its car smoothly from behind and above, widens its view with
/// speed and pulls in when a wall stands between it and the car; the cinematic mode orbits the car instead.
/// The game shows and hides it by activating its object.
/// </summary>
public sealed class CarCamera : Behaviour
{
    public CarController? playerCar;
    public CarCameraMode cameraMode = CarCameraMode.Chase;

    public float distance = 6.2f;
    public float height = 2.1f;
    /// <summary>Height above the car's origin that the camera looks at.</summary>
    public float targetHeight = 1.0f;
    /// <summary>How quickly the camera swings behind the car and follows its height; higher is stiffer.</summary>
    public float rotationDamping = 3.5f;
    public float heightDamping = 4f;
    public float minFieldOfView = 58f, maxFieldOfView = 72f;
    /// <summary>Speed (km/h) at which the view is widest.</summary>
    public float fullFieldOfViewSpeed = 180f;
    /// <summary>Layers that push the camera in towards the car.</summary>
    public int collisionMask = 1 << Layers.Default;

    public float cinematicRadius = 8f;
    public float cinematicHeight = 2.6f;
    /// <summary>Degrees per second.</summary>
    public float cinematicOrbitSpeed = 18f;

    private Camera? _camera;
    private CarController? _framed;
    private float _bodyHeight;
    private float _yaw, _height, _orbit;
    private bool _placed;

    public bool isCinematic => cameraMode == CarCameraMode.Cinematic;

    public override void Awake()
    {
        _camera = GetComponent<Camera>() ?? gameObject.AddComponent<Camera>();
        // Above the main camera, so it is the one seen while active.
        if (_camera.depth < 5f) _camera.depth = 5f;
    }

    public override void OnEnable() => _placed = false;

    public void SetTarget(CarController? car)
    {
        playerCar = car;
        _placed = false;
    }

    public void ChangeCamera(CarCameraMode mode)
    {
        if (mode == cameraMode) return;
        cameraMode = mode;
        if (mode == CarCameraMode.Cinematic && playerCar.IsAlive())
            _orbit = MathUtil.ToEuler(transform.rotation).Y + 180f;
        _placed = mode == CarCameraMode.Chase && _placed;
    }

    public void SetCinematic(bool on) => ChangeCamera(on ? CarCameraMode.Cinematic : CarCameraMode.Chase);
    public void ToggleCinematic() => SetCinematic(!isCinematic);

    public override void LateUpdate()
    {
        if (!playerCar.IsAlive()) return;
        float dt = Time.deltaTime;
        var car = playerCar!.transform;
        // Framed for a car; longer vehicles are watched from farther away.
        float k = Math.Clamp(playerCar.wheelBase / 2.7f, 1f, 2f);
        if (_framed != playerCar) { _framed = playerCar; _bodyHeight = BodyHeight(playerCar); }
        // Tall vehicles: look over the roof from a little farther back.
        float distance = this.distance * k + MathF.Max(0f, _bodyHeight - 1.6f) * 1.5f;
        float height = MathF.Max(this.height * k, _bodyHeight + 0.9f);
        float targetHeight = MathF.Max(this.targetHeight * k, _bodyHeight * 0.6f);
        var target = car.position + Vector3.UnitY * targetHeight;

        if (cameraMode == CarCameraMode.Cinematic)
        {
            _orbit = MathUtil.Wrap360(_orbit + cinematicOrbitSpeed * dt);
            var offset = Vector3.Transform(new Vector3(0, 0, -cinematicRadius * k), MathUtil.FromEuler(0, _orbit, 0));
            var pos = target + offset + Vector3.UnitY * (cinematicHeight * k - targetHeight);
            transform.position = _placed ? Vector3.Lerp(transform.position, pos, 1f - MathF.Exp(-dt * 3f)) : pos;
            transform.LookAt(target);
            _placed = true;
            if (_camera != null) _camera.fieldOfView = minFieldOfView;
            return;
        }

        // Swing behind the direction of travel (behind the nose when slow or reversing on purpose).
        var heading = car.forward;
        var vel = playerCar.Rigidbody?.velocity ?? Vector3.Zero;
        var flatVel = new Vector3(vel.X, 0, vel.Z);
        float wantedYaw = MathF.Atan2(heading.X, heading.Z) * MathUtil.Rad2Deg;
        if (flatVel.LengthSquared() > 16f && Vector3.Dot(flatVel, heading) > 0f)
            wantedYaw = MathF.Atan2(flatVel.X, flatVel.Z) * MathUtil.Rad2Deg;
        float wantedHeight = car.position.Y + height;

        if (!_placed)
        {
            _yaw = wantedYaw;
            _height = wantedHeight;
            _placed = true;
        }
        else
        {
            _yaw += MathUtil.DeltaAngle(_yaw, wantedYaw) * (1f - MathF.Exp(-dt * rotationDamping));
            _height += (wantedHeight - _height) * (1f - MathF.Exp(-dt * heightDamping));
        }

        var back = Vector3.Transform(new Vector3(0, 0, -distance), MathUtil.FromEuler(0, _yaw, 0));
        var camPos = new Vector3(car.position.X, _height, car.position.Z) + back;
        camPos = PullIn(target, camPos);
        transform.position = camPos;
        transform.LookAt(target);

        if (_camera != null)
        {
            float t = Math.Clamp(playerCar.speed / MathF.Max(1f, fullFieldOfViewSpeed), 0f, 1f);
            float wanted = minFieldOfView + (maxFieldOfView - minFieldOfView) * t;
            _camera.fieldOfView += (wanted - _camera.fieldOfView) * (1f - MathF.Exp(-dt * 2f));
        }
    }

    /// <summary>How far the car's colliders reach above its origin (it is upright when first framed).</summary>
    private static float BodyHeight(CarController car)
    {
        var rb = car.Rigidbody;
        if (rb == null) return 1.4f;
        float top = 0f;
        foreach (var c in rb.Colliders) top = MathF.Max(top, c.bounds.max.Y - car.transform.position.Y);
        return top > 0.3f ? MathF.Min(top, 6f) : 1.4f;
    }

    private Vector3 PullIn(Vector3 target, Vector3 camPos)
    {
        if (collisionMask == 0) return camPos;
        var d = camPos - target;
        float len = d.Length();
        if (len < 0.5f) return camPos;
        if (World.Physics.Raycast(target, d / len, out var hit, len, collisionMask, QueryTriggerInteraction.Ignore)
            && hit.collider.attachedRigidbody != playerCar!.Rigidbody)
            return target + d / len * MathF.Max(1f, hit.distance - 0.3f);
        return camPos;
    }
}
