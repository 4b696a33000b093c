/*
 * Supplies what the physics tests share: a behaviour that writes down the notifications it
 * receives, and builders for grounds, boxes and triggers. A test attaches the log to an object,
 * runs the world, then reads the recorded strings and values. The builders only create objects and
 * components; stepping the world is left to the caller.
 */
using System.Numerics;
using Gearfall.Engine.Physics;
using Gearfall.Engine.Rendering;

namespace Gearfall.Engine.Tests.Physics;

/// <summary>Records trigger and collision notifications as "Kind:other", with the last Collision's values.</summary>
internal sealed class ContactLog : Behaviour
{
    public readonly List<string> Events = new();
    /// <summary>
    /// These hold the latest enter only, as each new one overwrites them, while EnterSelf keeps one
    /// entry per enter.
    /// </summary>
    public Vector3 EnterRelativeVelocity, EnterNormal, EnterPoint;
    public int EnterContacts;
    public readonly List<Collider> EnterSelf = new();

    /// <summary>
    /// The colon is part of the prefix, so only a whole kind matches: "TriggerEnter" counts its
    /// entries, but "Trigger" gives 0.
    /// </summary>
    public int Count(string kind) => Events.Count(e => e.StartsWith(kind + ":", StringComparison.Ordinal));

    public override void OnTriggerEnter(Collider other) => Events.Add("TriggerEnter:" + other.name);
    public override void OnTriggerStay(Collider other) => Events.Add("TriggerStay:" + other.name);
    public override void OnTriggerExit(Collider other) => Events.Add("TriggerExit:" + other.name);

    public override void OnCollisionEnter(Collision c)
    {
        Events.Add("CollisionEnter:" + c.collider.name);
        EnterRelativeVelocity = c.relativeVelocity;
        EnterContacts = c.contactCount;
        EnterSelf.Add(c.thisCollider);
        // An enter without contacts leaves the normal and point of an earlier one in place, so
        // check EnterContacts before relying on them.
        if (c.contactCount > 0) { EnterNormal = c.GetContact(0).normal; EnterPoint = c.GetContact(0).point; }
    }

    public override void OnCollisionStay(Collision c) => Events.Add("CollisionStay:" + c.collider.name);
    public override void OnCollisionExit(Collision c) => Events.Add("CollisionExit:" + c.collider.name);
}

/// <summary>Small builders for physics test scenes.</summary>
internal static class PhysicsScene
{
    public static GameObject Ground(World w, float size = 40f, int layer = 0, string name = "ground")
    {
        // The box is 1 high and centred at -0.5, which puts its top face at y = 0, level with
        // MeshGround.
        var g = w.CreateObject(name, new Vector3(0f, -0.5f, 0f));
        g.layer = layer;
        g.AddComponent(new BoxCollider { size = new Vector3(size, 1f, size) });
        return g;
    }

    /// <summary>A flat square of quads at y = 0, many triangles, as a level mesh would be.</summary>
    public static Mesh Grid(float size, int cells)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        // cells must be at least 1. A size of 40 with 20 cells gives a step of 2, 21 × 21 = 441
        // vertices and 800 triangles.
        float step = size / cells, half = size / 2f;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                verts.Add(new Vector3(-half + x * step, 0f, -half + z * step));
        // A row has one vertex more than it has cells, and vertices are stored row by row along X,
        // so adding row to an index moves one step along +Z.
        int row = cells + 1;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // With 2 cells a row holds 3 vertices, so the first quad has a = 0, b = 3, c = 1,
                // d = 4 and yields the triangles 0, 3, 1 and 1, 3, 4, which share the edge b–c.
                int a = z * row + x, b = a + row, c = a + 1, d = b + 1;
                // Clockwise seen from above (+Y): the engine's front face.
                tris.AddRange(new[] { a, b, c, c, b, d });
            }
        var mesh = new Mesh { vertices = verts.ToArray(), triangles = tris.ToArray() };
        mesh.RecalculateNormals();
        return mesh;
    }

    public static GameObject MeshGround(World w, float size = 40f, int cells = 20, string name = "ground")
    {
        var g = w.CreateObject(name);
        g.AddComponent(new MeshCollider { sharedMesh = Grid(size, cells) });
        return g;
    }

    /// <summary>
    /// Returns the body, not the object, since tests mostly read its motion; the object is reached
    /// through gameObject.
    /// </summary>
    public static Rigidbody Box(World w, string name, Vector3 position, Vector3 size, float mass = 1f, Transform? parent = null)
    {
        var go = w.CreateObject(name, position, parent);
        go.AddComponent(new BoxCollider { size = size });
        return go.AddComponent(new Rigidbody { mass = mass });
    }

    /// <summary>
    /// Has no body, so the trigger stays where it is put, and returns the object so that a
    /// listening behaviour can be added to it.
    /// </summary>
    public static GameObject TriggerBox(World w, string name, Vector3 position, Vector3 size)
    {
        var go = w.CreateObject(name, position);
        go.AddComponent(new BoxCollider { size = size, isTrigger = true });
        return go;
    }
}
