using Gearfall.Engine.Physics;

namespace Gearfall.Platform.CarPhysics;

/// <summary>How a kind of ground treats tyres.</summary>
public sealed class GroundMaterial
{
    public string name = "Asphalt";
    /// <summary>Matches colliders with this physics material (the same asset, or one of the same name).</summary>
    public PhysicMaterial? physicMaterial;
    /// <summary>Matches colliders whose object has this tag.</summary>
    public string? tag;
    /// <summary>Multipliers of the tyres' grip on this ground.</summary>
    public float forwardGrip = 1f, sidewaysGrip = 1f;
    /// <summary>Extra rolling drag, as a fraction of the wheel's load.</summary>
    public float rollingDrag;

    public bool Matches(Collider c)
    {
        if (physicMaterial != null)
        {
            var m = c.sharedMaterial;
            if (m != null && (ReferenceEquals(m, physicMaterial) || m.name == physicMaterial.name)) return true;
        }
        return !string.IsNullOrEmpty(tag) && c.gameObject.CompareTag(tag);
    }
}

/// <summary>
/// The ground kinds a wheel tells apart. The first entry is the reference ground; ground that no entry
/// matches counts as the first entry.
/// </summary>
public sealed class GroundMaterialTable
{
    public static GroundMaterialTable Default { get; } = new()
    {
        materials =
        [
            new GroundMaterial { name = "Asphalt" },
            new GroundMaterial { name = "Grass", physicMaterial = new PhysicMaterial("Grass"), tag = "Grass", forwardGrip = 0.7f, sidewaysGrip = 0.65f, rollingDrag = 0.05f },
            new GroundMaterial { name = "Sand", physicMaterial = new PhysicMaterial("Sand"), tag = "Sand", forwardGrip = 0.55f, sidewaysGrip = 0.6f, rollingDrag = 0.12f },
            new GroundMaterial { name = "Ice", physicMaterial = new PhysicMaterial("Ice"), tag = "Ice", forwardGrip = 0.2f, sidewaysGrip = 0.15f },
        ],
    };

    public List<GroundMaterial> materials = [new GroundMaterial()];

    /// <summary>The index of the entry that matches the collider, 0 when none does (or for no collider).</summary>
    public int IndexOf(Collider? c)
    {
        if (c == null) return 0;
        for (int i = 1; i < materials.Count; i++)
            if (materials[i].Matches(c)) return i;
        return 0;
    }

    public GroundMaterial this[int index] => materials.Count == 0 ? Fallback : materials[Math.Clamp(index, 0, materials.Count - 1)];

    private static readonly GroundMaterial Fallback = new();
}
