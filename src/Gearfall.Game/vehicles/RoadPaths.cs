using System.Numerics;
using Gearfall.Engine;

namespace Gearfall.Game;

/// <summary>One road's centre line, sampled, and its half width.</summary>
public sealed class RoadPath
{
    public Vector3[] points = [];
    public float halfWidth;
}

/// <summary>
/// The roads of a level as lines on the ground, for behaviours that need to know which way a road runs
/// where a vehicle is (the landing heading alignment). Sits on the level's root.
/// </summary>
public sealed class RoadPaths : Behaviour
{
    public List<RoadPath> roads = new();

    /// <summary>
    /// The direction (level, unit) of the road segment nearest to <paramref name="at"/>, if the point lies on
    /// a road (within its half width plus <paramref name="margin"/>); the sign is the road's own.
    /// </summary>
    public bool TryTangent(Vector3 at, float margin, out Vector3 tangent)
    {
        tangent = default;
        float best = float.MaxValue;
        var p = new Vector2(at.X, at.Z);
        for (int r = 0; r < roads.Count; r++)
        {
            var road = roads[r];
            var pts = road.points;
            for (int i = 1; i < pts.Length; i++)
            {
                var a = new Vector2(pts[i - 1].X, pts[i - 1].Z);
                var b = new Vector2(pts[i].X, pts[i].Z);
                var ab = b - a;
                float len2 = ab.LengthSquared();
                if (len2 < 1e-8f) continue;
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
                float d = Vector2.Distance(p, a + ab * t);
                if (d > road.halfWidth + margin || d >= best) continue;
                best = d;
                var dir = ab / MathF.Sqrt(len2);
                tangent = new Vector3(dir.X, 0f, dir.Y);
            }
        }
        return best < float.MaxValue;
    }
}
