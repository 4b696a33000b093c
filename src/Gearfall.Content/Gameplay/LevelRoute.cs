using System.Numerics;
using Gearfall.Engine;

namespace Gearfall.Content.Gameplay;

/// <summary>The route of a level, from its file: the points the autopilot drives through and the speed (km/h) to hold towards each.</summary>
public sealed class LevelRoute : Behaviour
{
    public Vector3[] points = [];
    public float[] speeds = [];

    /// <summary>Total length along the points, metres.</summary>
    public float Length
    {
        get
        {
            float d = 0f;
            for (int i = 1; i < points.Length; i++) d += Vector3.Distance(points[i - 1], points[i]);
            return d;
        }
    }
}
