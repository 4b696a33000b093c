namespace Gearfall.Engine.Physics;

/// <summary>Rigid-body simulation of a world, stepped by the frame loop.</summary>
public sealed class PhysicsWorld
{
    private readonly World _world;

    internal PhysicsWorld(World world) => _world = world;

    internal void Step(float dt) { }
    internal void OnSceneUnloaded() { }
}

public abstract class Collider : Component
{
    public bool isTrigger { get; set; }
}

public sealed class Collision
{
    public Collider collider { get; internal set; } = null!;
    public GameObject gameObject => collider.gameObject;
}
