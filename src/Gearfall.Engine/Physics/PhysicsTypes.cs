using System.Numerics;

namespace Gearfall.Engine.Physics;

/// <summary>How a force given to <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> changes the body's motion.</summary>
public enum ForceMode
{
    /// <summary>Continuous force in newtons, applied over the physics step (mass matters).</summary>
    Force,
    /// <summary>Instant change of momentum in newton-seconds (mass matters).</summary>
    Impulse,
    /// <summary>Instant change of velocity in metres per second (mass ignored).</summary>
    VelocityChange,
    /// <summary>Continuous acceleration in metres per second squared (mass ignored).</summary>
    Acceleration,
}

/// <summary>Axes along which a body may not move or about which it may not turn (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Discrete bodies still switch on swept contacts by themselves once they move more than about half their
/// thickness in one step; the continuous modes keep them on at every speed.
/// </summary>
public enum CollisionDetectionMode { Discrete, Continuous, ContinuousDynamic, ContinuousSpeculative }

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="PhysicsWorld.queriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>How the friction or bounciness of two touching colliders is combined.</summary>
public enum PhysicMaterialCombine { Average, Minimum, Multiply, Maximum }

/// <summary>Surface properties of a collider. Shared between colliders like any asset.</summary>
public sealed class PhysicMaterial
{
    public string name = "Material";
    /// <summary>Friction coefficient while sliding (0 = ice, 1 = rubber on dry road).</summary>
    public float dynamicFriction = 0.6f;
    /// <summary>Kept for editor-made values; the solver uses one coefficient, <see cref="dynamicFriction"/>.</summary>
    public float staticFriction = 0.6f;
    /// <summary>0 = no bounce, 1 = fully elastic.</summary>
    public float bounciness;
    public PhysicMaterialCombine frictionCombine = PhysicMaterialCombine.Average;
    public PhysicMaterialCombine bounceCombine = PhysicMaterialCombine.Average;

    public PhysicMaterial() { }
    public PhysicMaterial(string name) => this.name = name;

    internal static readonly PhysicMaterial Default = new("Default");

    internal static float Combine(float a, float b, PhysicMaterialCombine ca, PhysicMaterialCombine cb)
    {
        // The stronger rule wins (Maximum over Multiply over Minimum over Average), as editors expect.
        var mode = (PhysicMaterialCombine)Math.Max((int)ca, (int)cb);
        return mode switch
        {
            PhysicMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicMaterialCombine.Multiply => a * b,
            PhysicMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }
}

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        center = (min + max) * 0.5f;
        extents = (max - min) * 0.5f;
    }

    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));
    public void Encapsulate(Bounds other) => SetMinMax(Vector3.Min(min, other.min), Vector3.Max(max, other.max));
    public void Expand(float amount) => extents += new Vector3(amount * 0.5f);

    public readonly bool Contains(Vector3 p) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    public readonly bool Intersects(Bounds o) =>
        min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y && min.Z <= o.max.Z && max.Z >= o.min.Z;

    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, min, max);

    public readonly bool Equals(Bounds other) => center == other.center && extents == other.extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}

/// <summary>A half-line: an origin and a unit direction.</summary>
public readonly struct Ray
{
    public Vector3 origin { get; }
    public Vector3 direction { get; }

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = MathUtil.NormalizeSafe(direction);
    }

    public Vector3 GetPoint(float distance) => origin + direction * distance;
    public override string ToString() => $"Origin: {origin}, Dir: {direction}";
}

/// <summary>What a ray or sphere cast struck.</summary>
public struct RaycastHit
{
    /// <summary>The point struck, in world space (on the collider's surface).</summary>
    public Vector3 point;
    /// <summary>The surface normal at <see cref="point"/>, facing back towards the cast.</summary>
    public Vector3 normal;
    /// <summary>Distance travelled along the cast (for a sphere cast: by the sphere's centre).</summary>
    public float distance;
    public Collider collider;

    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
    /// <summary>The transform of the body that was hit, or of the collider when it has no body.</summary>
    public readonly Transform transform => rigidbody != null ? rigidbody.transform : collider.transform;
    public readonly GameObject gameObject => collider.gameObject;
}

/// <summary>One point where two colliders touch.</summary>
public readonly struct ContactPoint
{
    public ContactPoint(Vector3 point, Vector3 normal, float separation, float impulse, Collider thisCollider, Collider otherCollider)
    {
        this.point = point;
        this.normal = normal;
        this.separation = separation;
        this.impulse = impulse;
        this.thisCollider = thisCollider;
        this.otherCollider = otherCollider;
    }

    /// <summary>World-space point midway between the two surfaces.</summary>
    public Vector3 point { get; }
    /// <summary>Unit normal pointing from the other collider towards this one.</summary>
    public Vector3 normal { get; }
    /// <summary>Distance between the surfaces along the normal; negative while they overlap.</summary>
    public float separation { get; }
    /// <summary>Normal impulse of this point in the last step, in newton-seconds.</summary>
    public float impulse { get; }
    public Collider thisCollider { get; }
    public Collider otherCollider { get; }
}

/// <summary>
/// A contact between this object's collider and another, handed to OnCollisionEnter/Stay/Exit.
/// The engine reuses one instance per touching pair and side: read it during the call and copy
/// what you need to keep; after the call it describes a later step or another pair.
/// </summary>
public sealed class Collision
{
    internal readonly List<ContactPoint> _contacts = new(4);

    /// <summary>The other collider.</summary>
    public Collider collider { get; internal set; } = null!;
    /// <summary>The other collider's body, or null when it is static.</summary>
    public Rigidbody? rigidbody { get; internal set; }
    /// <summary>The other body's object, or the other collider's object when it has no body.</summary>
    public GameObject gameObject => rigidbody != null ? rigidbody.gameObject : collider.gameObject;
    public Transform transform => gameObject.transform;
    /// <summary>This side's collider.</summary>
    public Collider thisCollider { get; internal set; } = null!;
    /// <summary>The other body's velocity minus this body's, at the moment the contact began (then kept current).</summary>
    public Vector3 relativeVelocity { get; internal set; }
    /// <summary>Total impulse the solver applied to this side in the last step, along the contact normals.</summary>
    public Vector3 impulse { get; internal set; }
    public IReadOnlyList<ContactPoint> contacts => _contacts;
    public int contactCount => _contacts.Count;
    public ContactPoint GetContact(int index) => _contacts[index];

    public override string ToString() => $"Collision with {collider}";
}
