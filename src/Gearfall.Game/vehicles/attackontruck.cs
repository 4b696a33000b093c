using System.Collections;
using System.Numerics;
using Gearfall.Engine;
using Gearfall.Engine.Physics;

namespace Gearfall.Game;

/// <summary>
/// An attack truck that sets fires: every 4 to 6 s it turns its aimer to a random heading within 60° of
/// straight ahead and, where the aimer's line meets the terrain, lights a fire.
/// </summary>
public class attackontruck : Behaviour
{
    public GameObject? BigRigGameobject;
    public GameObject? BonFire;

    /// <summary>Fires lit so far (for tests and the debug overlay).</summary>
    public int firesLit { get; private set; }

    public override void Start() => StartCoroutine(Attackontruck(), nameof(Attackontruck));

    public IEnumerator Attackontruck()
    {
        yield return new WaitForSeconds(Random.Range(4f, 6f));
        Fire();
        StartCoroutine(Attackontruck(), nameof(Attackontruck));
    }

    /// <summary>One shot: the aimer's new heading and, on terrain, a fire.</summary>
    public void Fire()
    {
        if (BigRigGameobject == null) return;
        var aimer = BigRigGameobject.transform;
        var e = aimer.localEulerAngles;
        aimer.localEulerAngles = new Vector3(e.X, Random.Range(-60, 60), e.Z);
        if (!World.Physics.Raycast(aimer.position, aimer.forward, out var hit, float.PositiveInfinity, PhysicsWorld.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)) return;
        if (hit.collider == null || !hit.collider.gameObject.CompareTag("Terrain") || BonFire == null) return;
        Instantiate(BonFire, hit.point, FromTo(transform.up, hit.normal));
        firesLit++;
    }

    /// <summary>The shortest rotation that turns direction a onto direction b.</summary>
    internal static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        a = MathUtil.NormalizeSafe(a);
        b = MathUtil.NormalizeSafe(b);
        float d = Vector3.Dot(a, b);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitZ, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }
}
