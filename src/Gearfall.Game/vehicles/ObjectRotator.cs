using System.Numerics;
using Gearfall.Engine;
using Gearfall.Engine.Physics;
using Gearfall.Engine.Rendering;

namespace Gearfall.Game;

/// <summary>
/// An object the player spins by dragging it: a press of the pointer on its collider grabs it, and while
/// the pointer stays down, its movement turns the object about its own up axis (horizontal movement) and
/// right axis (vertical movement).
/// </summary>
public class ObjectRotator : Behaviour
{
    /// <summary>The degrees-to-radians constant, applied to an angle given in degrees.</summary>
    public const float Factor = 0.017453292f;

    public bool UseXaxis;
    public bool UseYaxis;
    public float ObjRotationSpeed = 300f;

    /// <summary>Whether the pointer pressed on this object is still held.</summary>
    public bool held { get; private set; }

    public override void Update()
    {
        // The press only grabs: the pointer's jump to where it was pressed is no drag.
        if (Input.GetMouseButtonDown(0)) { held = PointerOnThis(); return; }
        if (!Input.GetMouseButton(0)) held = false;
        if (!held) return;
        if (UseXaxis) Turn(Vector3.UnitY, Input.GetAxis("Mouse X") * ObjRotationSpeed * -Factor);
        if (UseYaxis) Turn(Vector3.UnitX, Input.GetAxis("Mouse Y") * ObjRotationSpeed * Factor);
    }

    private void Turn(Vector3 localAxis, float degrees)
    {
        if (degrees == 0f || !float.IsFinite(degrees)) return;
        transform.rotation *= Quaternion.CreateFromAxisAngle(localAxis, degrees * MathUtil.Deg2Rad);
    }

    private bool PointerOnThis()
    {
        var camera = World.FindWithTag("MainCamera")?.GetComponent<Camera>();
        if (camera == null) return false;
        var ray = camera.ScreenPointToRay(Input.mousePosition);
        if (!World.Physics.Raycast(ray, out var hit, camera.farClipPlane, PhysicsWorld.DefaultRaycastLayers, QueryTriggerInteraction.Collide)) return false;
        return hit.collider != null && (hit.collider.gameObject == gameObject || hit.collider.transform.IsChildOf(transform));
    }
}
