using System.Numerics;
using Gearfall.Engine;

namespace Gearfall.Platform.CarPhysics;

/// <summary>
/// A path-finding agent over flat open ground: its desired velocity points straight at its destination,
/// along the ground, at <see cref="speed"/>, and falls to zero inside the stopping distance. It sits on a
/// child of the AI driver and moves with the car.
/// </summary>
public sealed class NavigationAgent : Behaviour
{
    public float speed = 15f;
    public float stoppingDistance = 1.5f;

    private Vector3 _destination;

    public bool hasPath { get; private set; }
    public Vector3 destination { get => _destination; set => SetDestination(value); }

    public void SetDestination(Vector3 target)
    {
        _destination = target;
        hasPath = true;
    }

    public void ResetPath() => hasPath = false;

    public float remainingDistance
    {
        get
        {
            if (!hasPath) return 0f;
            var d = _destination - transform.position;
            d.Y = 0f;
            return d.Length();
        }
    }

    /// <summary>World velocity towards the destination, level with the ground.</summary>
    public Vector3 desiredVelocity
    {
        get
        {
            if (!hasPath) return Vector3.Zero;
            var d = _destination - transform.position;
            d.Y = 0f;
            float len = d.Length();
            if (len <= stoppingDistance || len < 1e-4f) return Vector3.Zero;
            return d / len * speed;
        }
    }
}
