using Gearfall.Engine.Physics;

namespace Gearfall.Game;

/// <summary>
/// Counts the colliders of one body that are inside a trigger. A vehicle is several colliders, and each
/// reports its own entry; with this a zone sees the vehicle arrive once and leave once.
/// </summary>
public sealed class TriggerEntries
{
    private readonly Dictionary<object, int> _inside = new();

    /// <summary>True for the first collider of its body to enter.</summary>
    public bool Enter(Collider other)
    {
        var key = KeyOf(other);
        _inside.TryGetValue(key, out int n);
        _inside[key] = n + 1;
        return n == 0;
    }

    /// <summary>True for the last collider of its body to leave.</summary>
    public bool Exit(Collider other)
    {
        var key = KeyOf(other);
        if (!_inside.TryGetValue(key, out int n)) return false;
        if (n <= 1) { _inside.Remove(key); return true; }
        _inside[key] = n - 1;
        return false;
    }

    private static object KeyOf(Collider c) => (object?)c.attachedRigidbody ?? c;
}
