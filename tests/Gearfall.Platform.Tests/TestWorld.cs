using System.Numerics;
using Gearfall.Content.Vehicles;
using Gearfall.Engine;
using Gearfall.Engine.Physics;
using Gearfall.Platform.CarPhysics;

namespace Gearfall.Platform.Tests;

/// <summary>Headless worlds stepped at a fixed 60 Hz frame, with the physics at its own fixed step.</summary>
internal static class TestWorld
{
    public const float Frame = 1f / 60f;

    public static World Create(Action<World>? scene = null)
    {
        var w = new World(new WorldOptions()) { RethrowExceptions = true };
        w.Scenes.Add("test", scene ?? (_ => { }));
        w.Scenes.LoadNow(0);
        return w;
    }

    public static void Run(this World w, int frames)
    {
        for (int i = 0; i < frames; i++) w.Frame(Frame);
    }

    public static void RunSeconds(this World w, float seconds) => w.Run((int)MathF.Ceiling(seconds / Frame));

    /// <summary>Runs until the condition holds or the time is up; returns the seconds it took, or null.</summary>
    public static float? RunUntil(this World w, Func<bool> condition, float maxSeconds)
    {
        float start = w.Time.time;
        int frames = (int)MathF.Ceiling(maxSeconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            w.Frame(Frame);
            if (condition()) return w.Time.time - start;
        }
        return null;
    }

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
