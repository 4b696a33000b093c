using System.Numerics;
using Gearfall.Engine;
using Gearfall.Engine.Physics;
using Gearfall.Engine.Rendering;

namespace Gearfall.Game;

/// <summary>The undamaged vertex positions of one deformable mesh, mesh-local.</summary>
public sealed class originalMeshVerts
{
    public Vector3[] meshVerts = [];
}

/// <summary>
/// Dents a vehicle's body where it is struck: vertices near each contact point move along the impact,
/// bounded by <see cref="maximumDamage"/> from where they started, and can be eased back home by a repair.
/// Only the look changes; health is <see cref="HealthScript"/>'s. Each vehicle dents its own copy of its
/// meshes, never a mesh another vehicle shares.
/// </summary>
public class EnemyDamage : Behaviour
{
    public bool useDamage;
    public MeshFilter[] deformableMeshFilters = [];
    public Transform? FrontLeftWheelTransform, FrontRightWheelTransform, RearLeftWheelTransform, RearRightWheelTransform;
    private float minimumVertDistanceForDamagedMesh = 0.002f;
    private float minimumCollisionForce = 5f;
    private Vector3 localVector;
    public float damageMultiplier = 1f;
    public float damageRadius = 0.5f;
    public float randomizeVertices = 1f;
    public float maximumDamage = 0.5f;
    private Quaternion rot = Quaternion.Identity;
    private originalMeshVerts[]? originalMeshData;
    public bool sleep = true;
    public bool repairNow;

    /// <summary>Dents made since set-up (one per accepted collision); for tests and the debug overlay.</summary>
    public int dentCount { get; private set; }

    public float MinimumCollisionForce => minimumCollisionForce;

    public override void Start()
    {
        if (!useDamage) return;
        if (deformableMeshFilters.Length == 0) deformableMeshFilters = CollectMeshes();
        // Each filter's own copy: a dent must never reach a mesh that other vehicles draw too.
        foreach (var f in deformableMeshFilters) _ = f?.mesh;
        LoadOriginalMesh();
    }

    private MeshFilter[] CollectMeshes()
    {
        var list = new List<MeshFilter>();
        Collect(transform, list);
        return list.ToArray();
    }

    private void Collect(Transform t, List<MeshFilter> into)
    {
        if (!t.gameObject.activeInHierarchy || IsWheel(t)) return;
        var filter = t.gameObject.GetComponent<MeshFilter>();
        if (filter != null && !t.gameObject.CompareTag("Health")) into.Add(filter);
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), into);
    }

    private bool IsWheel(Transform t) =>
        t == FrontLeftWheelTransform || t == FrontRightWheelTransform || t == RearLeftWheelTransform || t == RearRightWheelTransform;

    private void LoadOriginalMesh()
    {
        originalMeshData = new originalMeshVerts[deformableMeshFilters.Length];
        for (int i = 0; i < deformableMeshFilters.Length; i++)
            originalMeshData[i] = new originalMeshVerts { meshVerts = (Vector3[])(deformableMeshFilters[i]?.mesh?.vertices.Clone() ?? Array.Empty<Vector3>()) };
    }

    public override void OnCollisionEnter(Collision collision) => Dent(collision.relativeVelocity, collision.contacts);

    /// <summary>
    /// One collision: its relative velocity and contact points (world space, normals towards this vehicle).
    /// Returns true when the body was dented.
    /// </summary>
    public bool Dent(Vector3 relativeVelocity, IReadOnlyList<ContactPoint> contacts)
    {
        if (contacts.Count == 0 || relativeVelocity.Length() < minimumCollisionForce || !useDamage) return false;
        var n = contacts[0].normal;
        var up = transform.up;
        var w = relativeVelocity * (1f - MathF.Abs(Vector3.Dot(up, n)));
        float wLength = w.Length();
        // A contact along the vehicle's up axis leaves nothing to dent with; normalising it would give NaN vertices.
        if (!(wLength > 1e-5f)) return false;
        float cos = MathF.Abs(Vector3.Dot(n, w / wLength));
        if (wLength * cos < minimumCollisionForce) return false;

        sleep = false;
        localVector = transform.InverseTransformDirection(w) * (damageMultiplier / 50f);
        if (originalMeshData == null) LoadOriginalMesh();
        for (int i = 0; i < deformableMeshFilters.Length; i++)
        {
            var filter = deformableMeshFilters[i];
            if (filter == null || filter.mesh is not { } mesh) continue;
            DeformMesh(mesh, originalMeshData![i], contacts, cos, filter.transform, rot);
        }
        dentCount++;
        return true;
    }

    private void DeformMesh(Mesh mesh, originalMeshVerts original, IReadOnlyList<ContactPoint> contacts, float cos, Transform meshTransform, Quaternion rotation)
    {
        var verts = mesh.vertices;
        var home = original.meshVerts;
        if (verts.Length != home.Length)
        {
            // The mesh was swapped or rebuilt since set-up: denting it against the old copy would index past its end.
            Log.Once($"dent-mismatch:{gameObject.name}:{mesh.name}", LogLevel.Warning,
                $"EnemyDamage on {gameObject.name}: mesh \"{mesh.name}\" has {verts.Length} vertices, its undamaged copy {home.Length}; not dented.");
            return;
        }
        float radius = damageRadius;
        if (!(radius > 0f)) return;
        float jitter = randomizeVertices / 500f;
        var random = World.Random;
        for (int c = 0; c < contacts.Count; c++)
        {
            var p = meshTransform.InverseTransformPoint(contacts[c].point);
            for (int i = 0; i < verts.Length; i++)
            {
                var v = verts[i];
                float d = Vector3.Distance(p, v);
                if (!(d < radius)) continue;
                var move = localVector * ((radius - d) / radius) * cos + OnUnitSphere(random) * jitter;
                v += Vector3.Transform(move, rotation);
                if (maximumDamage > 0f)
                {
                    var off = v - home[i];
                    float len = off.Length();
                    if (len > maximumDamage) v = home[i] + off * (maximumDamage / len);
                }
                verts[i] = v;
            }
        }
        mesh.MarkChanged();
    }

    private static Vector3 OnUnitSphere(GameRandom random)
    {
        var v = random.InsideUnitSphere();
        float l = v.Length();
        return l > 1e-4f ? v / l : Vector3.UnitY;
    }

    public override void Update()
    {
        if (!useDamage || sleep || !repairNow) return;
        sleep = true;
        if (originalMeshData == null) LoadOriginalMesh();
        float k = Math.Clamp(2f * Time.deltaTime, 0f, 1f);
        for (int m = 0; m < deformableMeshFilters.Length; m++)
        {
            var mesh = deformableMeshFilters[m]?.mesh;
            var home = originalMeshData![m].meshVerts;
            if (mesh == null || mesh.vertices.Length != home.Length) continue;
            var verts = mesh.vertices;
            for (int i = 0; i < verts.Length; i++)
            {
                verts[i] = Vector3.Lerp(verts[i], home[i], k);
                if (Vector3.Distance(verts[i], home[i]) >= minimumVertDistanceForDamagedMesh) sleep = false;
            }
            mesh.RecalculateNormals();
        }
        if (sleep) repairNow = false;
    }
}
