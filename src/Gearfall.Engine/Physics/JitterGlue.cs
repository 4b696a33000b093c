using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Gearfall.Engine.Physics;

/// <summary>Conversions between System.Numerics and Jitter2 types (same layout, same rotation convention).</summary>
internal static class JConv
{
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}

/// <summary>A shape in the simulation that knows the collider it came from.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

/// <summary>A collider's convex shape placed in its body's frame.</summary>
internal sealed class ColliderShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix transform)
    : TransformedShape(shape, in translation, in transform), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>One triangle of a mesh collider (kept as a triangle so that edge smoothing applies).</summary>
internal sealed class ColliderTriangle(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Owner { get; } = owner;

    /// <summary>
    /// One-sided ray test that counts hits on edges and corners: a ray through a vertex shared by
    /// several triangles (common on grid-built roads) must not slip between them.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        ref readonly var tri = ref Mesh.Indices[Index];
        var verts = Mesh.Vertices;
        var a = verts[tri.IndexA]; var b = verts[tri.IndexB]; var c = verts[tri.IndexC];
        var n = tri.Normal;
        float facing = JVector.Dot(direction, n);
        if (facing >= 0f) return false;
        var e1 = JVector.Subtract(b, a);
        var e2 = JVector.Subtract(c, a);
        var p = JVector.Cross(direction, e2);
        float det = JVector.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = JVector.Subtract(origin, a);
        const float Tolerance = 1e-5f;
        float u = JVector.Dot(s, p) * inv;
        if (u < -Tolerance || u > 1f + Tolerance) return false;
        var q = JVector.Cross(s, e1);
        float v = JVector.Dot(direction, q) * inv;
        if (v < -Tolerance || u + v > 1f + Tolerance) return false;
        float t = JVector.Dot(e2, q) * inv;
        if (t < 0f) return false;
        normal = n;
        lambda = t;
        return true;
    }
}
