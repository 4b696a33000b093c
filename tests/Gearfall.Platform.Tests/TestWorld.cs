using System.Numerics;
using Gearfall.Content.Vehicles;
using Gearfall.Engine;
using Gearfall.Engine.Physics;
using Gearfall.Platform.CarPhysics;

namespace Gearfall.Platform.Tests;

/// <summary>
/// The shared test kit's worlds, plus the ground and cars these tests drive on. Stepping (Run, RunSeconds,
/// RunUntil) is the kit's own, so time means the same here as in every other test project.
/// </summary>
internal static class TestWorld
{
    public const float Frame = Kit.TestWorld.Frame;

    public static World Create(Action<World>? scene = null) => Kit.TestWorld.Create(scene);

    /// <summary>A flat drivable field (top at y = 0), 2 km across.</summary>
    public static GameObject Ground(World w, float size = 2000f)
    {
        var g = w.CreateObject("Ground");
        g.layer = Layers.DriveableArea;
        g.transform.position = new Vector3(0, -1f, 0);
        g.AddComponent(new BoxCollider { size = new Vector3(size, 2f, size) });
        return g;
    }

    public static CarController Car(World w, int index = 1, Vector3? at = null, float yaw = 0f) =>
        VehicleCatalog.Build(w, index, at ?? Vector3.Zero, MathUtil.FromEuler(0, yaw, 0)).GetComponent<CarController>()!;
}
