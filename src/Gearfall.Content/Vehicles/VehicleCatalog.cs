using System.Numerics;
using Gearfall.Engine;
using Gearfall.Engine.Physics;
using Gearfall.Engine.Rendering;
using Gearfall.Platform.CarPhysics;
using static Gearfall.Content.Vehicles.VehicleModels;

namespace Gearfall.Content.Vehicles;

public enum VehicleKind { Car, Truck }

/// <summary>One vehicle of the catalog: its name, kind, showroom bars (0 to 1), price and what it is built from.</summary>
public sealed class VehicleInfo
{
    public required string name;
    public required VehicleKind kind;
    /// <summary>Showroom bars, each 0 to 1.</summary>
    public float speed, handling, acceleration, brake;
    /// <summary>Coins to buy it; vehicle 0 is always owned.</summary>
    public int price;
    public required Color paint;
    internal Func<VehicleModel> model = null!;
    internal CarSettings tuning = new();

    private VehicleModel? _model;
    private Mesh? _wreck;
    internal VehicleModel Model => _model ??= model();
    internal Mesh Wreck => _wreck ??= VehicleModels.Wreck(Model.Body, Model.Height, name.Length * 7);

    /// <summary>A fresh copy of the vehicle's tuning.</summary>
    public CarSettings CreateSettings() => tuning.Copy();
}

/// <summary>
/// Parts of a built vehicle, for the code that wires health, damage and cameras to it. The object tree:
/// root (Rigidbody, car, this) → "Body" → "Intact" (the dentable body mesh, with "Lights") and "Wrecked"
/// (inactive); "Collider" (convex mesh collider of the body); "Wheels" → "FL", "FR", "RL", "RR" (wheels,
/// each with its visual "…_Model"); "Smoke" (inactive placeholder); "HealthBar" (inactive, bar along z).
/// </summary>
public sealed class VehicleParts : Component
{
    public int catalogIndex;
    public GameObject body = null!, intact = null!, wrecked = null!, collider = null!, wheels = null!, smoke = null!, healthBar = null!;
    /// <summary>The body mesh holder; its <see cref="MeshFilter.mesh"/> is this vehicle's own copy to dent.</summary>
    public MeshFilter bodyMesh = null!;
    public CarController car = null!;
}

/// <summary>
/// The vehicles a player can drive: four cars and two trucks. Names, kinds and models are code; showroom
/// bars, price and tuning come from assets/vehicles/vehicles.json (docs/vehicles.md).
/// </summary>
public static class VehicleCatalog
{
    private static readonly Color BodyWhite = Color.White;

    // APPEND ONLY. A vehicle's index is its identity: the save marks a bought vehicle as "Cars" + index and the
    // chosen one travels between scenes as GameManagerScript.CurrentCar_active. Reordering or removing an entry
    // would hand players a different vehicle than the one they paid for. Add new vehicles at the end.
    private static readonly (string Name, VehicleKind Kind, Color Paint, Func<VehicleModel> Model)[] Models =
    [
        ("Hatch", VehicleKind.Car, new Color(0.86f, 0.18f, 0.14f), () => Car(new CarShape(3.9f, 1.76f, 0.28f, 0.92f, 0.78f, 0.18f,
            -1.85f, 0.55f, -1.72f, -0.15f, 1.48f, 0.12f,
            0.33f, 2.5f, new Color(0.86f, 0.18f, 0.14f), new Color(0.95f, 0.95f, 0.92f), Stripe: true))),
        ("Sedan", VehicleKind.Car, new Color(0.16f, 0.36f, 0.78f), () => Car(new CarShape(4.6f, 1.84f, 0.28f, 0.9f, 0.8f, 0.22f,
            -1.25f, 0.75f, -1.0f, 0.05f, 1.44f, 0.13f,
            0.34f, 2.8f, new Color(0.16f, 0.36f, 0.78f), new Color(0.85f, 0.85f, 0.9f)))),
        ("Racer", VehicleKind.Car, new Color(0.98f, 0.76f, 0.08f), () => Car(new CarShape(4.4f, 1.95f, 0.2f, 0.78f, 0.62f, 0.35f,
            -1.2f, 0.55f, -0.9f, -0.15f, 1.16f, 0.2f,
            0.35f, 2.7f, new Color(0.98f, 0.76f, 0.08f), new Color(0.1f, 0.1f, 0.12f), Spoiler: true, Stripe: true))),
        ("Ranger", VehicleKind.Car, new Color(0.2f, 0.55f, 0.3f), () => Car(new CarShape(4.5f, 1.95f, 0.45f, 1.18f, 1.08f, 0.15f,
            -2.1f, 0.6f, -2.0f, -0.05f, 1.95f, 0.1f,
            0.42f, 2.75f, new Color(0.2f, 0.55f, 0.3f), new Color(0.15f, 0.15f, 0.15f), RoofRack: true, BullBar: true))),
        ("Hauler", VehicleKind.Truck, new Color(0.92f, 0.45f, 0.1f), () => Truck(new TruckShape(7.2f, 2.3f, 2.6f, false, 2.55f, 2.3f,
            0.52f, 4.1f, new Color(0.92f, 0.45f, 0.1f), new Color(0.9f, 0.9f, 0.86f), new Color(0.15f, 0.35f, 0.6f)))),
        ("Mover", VehicleKind.Truck, new Color(0.2f, 0.3f, 0.55f), () => Truck(new TruckShape(6.6f, 2.3f, 1.75f, true, 2.75f, 2.6f,
            0.5f, 3.7f, new Color(0.22f, 0.32f, 0.62f), new Color(0.72f, 0.74f, 0.76f), new Color(0.85f, 0.2f, 0.15f)))),
    ];

    /// <summary>The vehicle names in index order, as the code declares them.</summary>
    public static IReadOnlyList<string> Names { get; } = Models.Select(m => m.Name).ToArray();

    private static readonly Lazy<(IReadOnlyList<VehicleInfo> Vehicles, VehicleFileResult Data)> Loaded = new(Load);

    public static IReadOnlyList<VehicleInfo> Vehicles => Loaded.Value.Vehicles;

    /// <summary>What was wrong with the vehicle file; those vehicles run on the default tuning.</summary>
    public static IReadOnlyList<Gameplay.LevelFileError> Problems => Loaded.Value.Data.Errors;

    public static string DataPath => Path.Combine(Engine.Audio.AudioClip.AssetsRoot, "vehicles", VehicleFile.FileName);

    private static (IReadOnlyList<VehicleInfo>, VehicleFileResult) Load()
    {
        var data = VehicleFile.Load(DataPath, Names);
        return (Compose(data), data);
    }

    /// <summary>The catalog from what the file gave: every vehicle of the list, whatever the file holds.</summary>
    internal static IReadOnlyList<VehicleInfo> Compose(VehicleFileResult data)
    {
        var list = new List<VehicleInfo>();
        foreach (var m in Models)
        {
            // A vehicle without a usable entry is still there, on neutral values, so no saved index dangles.
            data.Entries.TryGetValue(m.Name, out var e);
            var tuning = e?.Tuning.Copy() ?? new CarSettings();
            tuning.name = m.Name;
            list.Add(new VehicleInfo
            {
                name = m.Name, kind = m.Kind, paint = m.Paint, model = m.Model, tuning = tuning,
                speed = e?.Speed ?? 0.5f, handling = e?.Handling ?? 0.5f, acceleration = e?.Acceleration ?? 0.5f, brake = e?.Brake ?? 0.5f,
                price = e?.Price ?? 0,
            });
        }
        return list;
    }

    public static int Count => Vehicles.Count;

    /// <summary>Says once per world what was wrong with the vehicle file.</summary>
    private static void ReportProblems(World world)
    {
        if (Problems.Count == 0 || world.TryGetService<ProblemsReported>() != null) return;
        world.SetService(new ProblemsReported());
        foreach (var p in Problems) world.Log.Error($"Vehicle data: {p}; the vehicle keeps the default tuning.");
    }

    private sealed class ProblemsReported;

    public static int IndexOf(string name)
    {
        for (int i = 0; i < Vehicles.Count; i++) if (Vehicles[i].name == name) return i;
        return -1;
    }

    /// <summary>Builds vehicle <paramref name="index"/> with the package's own car and wheel components.</summary>
    public static GameObject Build(World world, int index, Vector3 position, Quaternion rotation) =>
        Build<CarController, CarWheel>(world, index, position, rotation);

    /// <summary>
    /// Builds a vehicle with the given car and wheel component types (a game's extensions of them). The root's
    /// origin sits on the ground under the vehicle's middle, so <paramref name="position"/> is a point on the road.
    /// </summary>
    public static GameObject Build<TCar, TWheel>(World world, int index, Vector3 position, Quaternion rotation)
        where TCar : CarController, new()
        where TWheel : CarWheel, new()
    {
        ReportProblems(world);
        if (index < 0 || index >= Vehicles.Count)
        {
            world.Log.Error($"No vehicle at catalog index {index}; building vehicle 0 instead.");
            index = 0;
        }
        var info = Vehicles[index];
        var model = info.Model;
        var settings = info.CreateSettings();
        settings.wheelRadius = model.WheelRadius;

        var root = world.CreateObject(info.name);
        root.transform.SetPositionAndRotation(position, rotation);

        var rb = root.AddComponent<Rigidbody>();
        rb.mass = settings.mass;
        rb.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        var bodyMaterial = new PhysicMaterial("VehicleBody") { dynamicFriction = 0.35f, staticFriction = 0.35f, bounciness = 0.05f };
        var chassis = root.AddComponent<BoxCollider>();
        chassis.center = model.ChassisCenter;
        chassis.size = model.ChassisSize;
        chassis.sharedMaterial = bodyMaterial;

        var body = world.CreateObject("Body", root.transform);
        var intact = world.CreateObject("Intact", body.transform);
        var bodyFilter = intact.AddComponent<MeshFilter>();
        bodyFilter.sharedMesh = model.Body;
        intact.AddComponent(new MeshRenderer { material = new Material(BodyWhite, info.name + " paint") });
        var lights = world.CreateObject("Lights", intact.transform);
        lights.AddComponent<MeshFilter>().sharedMesh = model.Lights;
        lights.AddComponent(new MeshRenderer
        {
            material = new Material(Color.White, "Lamps") { unlit = true },
            castShadows = false,
        });

        var wrecked = world.CreateObject("Wrecked", body.transform);
        wrecked.AddComponent<MeshFilter>().sharedMesh = info.Wreck;
        wrecked.AddComponent(new MeshRenderer { material = new Material(new Color(0.8f, 0.78f, 0.76f), info.name + " wreck") });
        wrecked.SetActive(false);

        var colliderObj = world.CreateObject("Collider", root.transform);
        var hull = colliderObj.AddComponent<MeshCollider>();
        hull.convex = true;
        hull.sharedMesh = model.Hull;
        hull.sharedMaterial = bodyMaterial;

        var wheels = world.CreateObject("Wheels", root.transform);
        var car = new TCar { settings = settings };
        float staticComp = settings.mass * 9.81f / 4f / settings.spring;
        var wheelComps = new CarWheel[4];
        for (int i = 0; i < 4; i++)
        {
            var pos = (WheelPosition)i;
            var anchor = world.CreateObject(pos.ToString(), wheels.transform);
            // The wheel object is the top of the suspension: placed so that the car at rest shows its wheels where the model has them.
            anchor.transform.localPosition = model.WheelCenters[i] + Vector3.UnitY * (settings.suspensionTravel - staticComp);
            var visual = world.CreateObject(pos + "_Model", anchor.transform);
            visual.AddComponent<MeshFilter>().sharedMesh = model.Wheel;
            visual.AddComponent(new MeshRenderer { material = new Material(Color.White, "Wheel") });
            visual.transform.localPosition = new Vector3(0, -(settings.suspensionTravel - staticComp), 0);
            var w = anchor.AddComponent(new TWheel { wheelPosition = pos, wheelModel = visual.transform });
            wheelComps[i] = w;
        }
        car.FrontLeftWheel = wheelComps[0];
        car.FrontRightWheel = wheelComps[1];
        car.RearLeftWheel = wheelComps[2];
        car.RearRightWheel = wheelComps[3];
        car.allWheels = wheelComps;

        var smoke = world.CreateObject("Smoke", root.transform);
        smoke.transform.localPosition = new Vector3(0, model.Height * 0.8f, model.ChassisSize.Z * 0.35f);
        smoke.SetActive(false);

        var healthBar = world.CreateObject("HealthBar", root.transform);
        healthBar.transform.localPosition = new Vector3(0, model.Height + 0.8f, 0);
        var bar = world.CreateObject("Bar", healthBar.transform);
        bar.transform.localScale = new Vector3(0.14f, 0.14f, MathF.Min(2f, model.ChassisSize.Z * 0.5f));
        bar.AddComponent(new MeshRenderer
        {
            shape = PrimitiveShape.Box,
            material = new Material(new Color(0.2f, 0.85f, 0.25f), "Health bar") { unlit = true },
            castShadows = false,
        });
        healthBar.SetActive(false);

        root.AddComponent(car);
        root.AddComponent(new VehicleParts
        {
            catalogIndex = index, body = body, intact = intact, wrecked = wrecked, collider = colliderObj, wheels = wheels,
            smoke = smoke, healthBar = healthBar, bodyMesh = bodyFilter, car = car,
        });
        return root;
    }
}
