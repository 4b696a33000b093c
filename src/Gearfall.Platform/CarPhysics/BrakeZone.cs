using Gearfall.Engine;

namespace Gearfall.Platform.CarPhysics;

/// <summary>A trigger volume where AI drivers slow down to <see cref="targetSpeed"/> (km/h).</summary>
public sealed class BrakeZone : Behaviour
{
    public float targetSpeed = 30f;
}

/// <summary>An ordered list of points for AI drivers to follow: its children in order, or the points given.</summary>
public sealed class WaypointPath : Behaviour
{
    public List<Transform> waypoints = new();
    public bool loop = true;

    public int Count => waypoints.Count > 0 ? waypoints.Count : transform.childCount;

    public Transform? this[int index]
    {
        get
        {
            int n = Count;
            if (n == 0) return null;
            index = ((index % n) + n) % n;
            return waypoints.Count > 0 ? waypoints[index] : transform.GetChild(index);
        }
    }
}
