using System.Globalization;
using System.Numerics;
using Gearfall.Content.Gameplay;
using Gearfall.Content.Vehicles;
using Gearfall.Engine;
using Gearfall.Engine.Animation;
using Gearfall.Engine.Audio;
using Gearfall.Engine.Rendering;
using Gearfall.Engine.UI;
using Gearfall.Game;
using Gearfall.Platform.Gestures;

namespace Gearfall.Content.Menu;

/// <summary>
/// Scene 0, the menu: the showroom's lit turntable with the vehicles' models, and the canvas with the start
/// screen, the main panel, the level-type panel, the vehicle selection and the level grid. What an editor
/// would hold is made here; the behaviours' fields are filled as each object is made (see <see cref="Fill"/>).
/// </summary>
public static class MenuScene
{
    public const string Name = "Menu";

    /// <summary>Layer of the thumbnail models, seen only by the thumbnail cameras.</summary>
    public const int ThumbnailLayer = 20;

    public static void Build(World world) => Build(world, LevelCount(world), StuntLibrary.Of(world).Names);

    /// <summary>Adds the scripted-run pieces the menu brings (the swipe step); the scene itself is build index 0.</summary>
    public static void Register(SceneManager scenes)
    {
        var scripts = Engine.Scripting.ScriptRunner.Registry(scenes.World);
        if (!scripts.HasStep(SwipeStep.StepName)) scripts.RegisterStep(SwipeStep.StepName, SwipeStep.Create);
    }

    /// <summary>The number of level buttons: one per level file, at most <see cref="MaxLevelButtons"/>.</summary>
    public const int MaxLevelButtons = 30;

    private static int LevelCount(World world) => Math.Min(MaxLevelButtons, LevelLibrary.Of(world).LevelCount);

    public static void Build(World world, int levelCount, IReadOnlyList<string> stunts)
    {
        GlobalObjects.Build(world);

        var mm = new MMController();
        var select = new swipejhaz();
        var thumbs = new CarSelectionController { swipejhaz = select, mainMenu = mm };
        var turntable = new ShowroomTurntable { selection = select };

        var framing = new MenuCamera();
        var pictures = Showroom.Build(world, turntable, thumbs, framing);

        world.CreateObject("Gestures").AddComponent(new SwipeGestures());
        var root = world.CreateObject("MainMenu");
        var ui = new MenuUi(world, root, mm, select, thumbs, pictures, levelCount, stunts);
        ui.Build();
        framing.garage = mm.CarSelectPanel;
        turntable.garage = mm.CarSelectPanel;
        root.AddComponent(mm);
    }
}

/// <summary>
/// Frames the turntable: the car to the right of the main panel's column, and to the left of the garage's
/// stats card while the garage is open, gliding between the two on real time.
/// </summary>
public sealed class MenuCamera : Behaviour
{
    public GameObject? garage;
    public Vector3 menuEye = new(-1.6f, 3.0f, -10.8f), menuTarget = new(-1.5f, 0.6f, 0f);
    public Vector3 garageEye = new(1.1f, 2.8f, -9.8f), garageTarget = new(1.0f, 0.7f, 0f);
    public float glideSeconds = 0.5f;
    private float _t = -1f;

    public override void LateUpdate()
    {
        float want = garage != null && garage.activeInHierarchy ? 1f : 0f;
        if (_t < 0f) _t = want;
        float step = glideSeconds > 0f ? World.Time.unscaledDeltaTime / glideSeconds : 1f;
        _t = want > _t ? Math.Min(want, _t + step) : Math.Max(want, _t - step);
        float e = Easing.Evaluate(Ease.QuadInOut, _t);
        transform.position = Vector3.Lerp(menuEye, garageEye, e);
        transform.LookAt(Vector3.Lerp(menuTarget, garageTarget, e));
    }
}

/// <summary>The vehicles' prices and showroom bars as the selection screen holds them.</summary>
public static class ShowroomData
{
    /// <summary>
    /// A vehicle's price as the selection screen holds it, decimal text, from the vehicle file. The second vehicle
    /// costs one win of the first level (it pays 100, and each coin on its road 10) or, for a player who takes few
    /// coins, two wins; the others take longer.
    /// </summary>
    /// A price of 0 after the first vehicle is what the file's reader leaves for a broken entry: it is handed on as
    /// no price at all, so the garage names it and never gives that vehicle away.
    public static string PriceOf(int index)
    {
        if (index < 0 || index >= VehicleCatalog.Count) return "";
        int price = VehicleCatalog.Vehicles[index].price;
        return index > 0 && price <= 0 ? "" : price.ToString(CultureInfo.InvariantCulture);
    }

    public static float Engine(VehicleInfo v) => v.acceleration;
    public static float TopSpeed(VehicleInfo v) => v.speed;
    /// <summary>Heavier vehicles take more punishment.</summary>
    public static float Armour(VehicleInfo v) => Math.Clamp(0.2f + v.CreateSettings().mass / 5200f, 0f, 1f);
}

/// <summary>The 3D part of the menu: floor, turntable, lights, the shown models and the thumbnail studio.</summary>
internal static class Showroom
{
    /// <summary>Longest vehicle shown at full size on the turntable, metres.</summary>
    private const float ShownLength = 4.9f;

    /// <summary>Builds the showroom; returns the thumbnail pictures, one per vehicle.</summary>
    public static RenderTexture[] Build(World world, ShowroomTurntable turntable, CarSelectionController thumbs, MenuCamera framing)
    {
        var key = world.CreateObject("KeyLight");
        key.transform.rotation = MathUtil.FromEuler(42f, -35f, 0f);
        key.AddComponent(new Light { kind = LightKind.Directional, color = new Color(1f, 0.96f, 0.9f), intensity = 1.15f });
        foreach (var (name, pos, color) in new[]
                 {
                     ("RimLeft", new Vector3(-6, 4, 5), new Color(0.45f, 0.65f, 1f)),
                     ("RimRight", new Vector3(6, 3.5f, 4), new Color(1f, 0.7f, 0.35f)),
                     ("Fill", new Vector3(0, 5, -7), new Color(1f, 1f, 1f)),
                 })
        {
            var l = world.CreateObject(name, pos);
            l.AddComponent(new Light { kind = LightKind.Point, color = color, intensity = 1.4f, range = 16f });
        }

        var floor = world.CreateObject("Floor", new Vector3(0, -0.5f, 0));
        floor.transform.localScale = new Vector3(300, 1, 300);
        floor.AddComponent(new MeshRenderer { shape = PrimitiveShape.Box, material = new Material(Color.FromHex("#1C2536"), "Showroom floor") });

        // The cylinder primitive is two units tall: these scales are half the heights.
        var plinth = world.CreateObject("Plinth", new Vector3(0, -0.13f, 0));
        plinth.transform.localScale = new Vector3(10.5f, 0.12f, 10.5f);
        plinth.AddComponent(new MeshRenderer { shape = PrimitiveShape.Cylinder, material = new Material(Color.FromHex("#B87A10"), "Plinth rim") });

        var table = world.CreateObject("Turntable", new Vector3(0, 0f, 0));
        var disc = world.CreateObject("Disc", table.transform);
        disc.transform.localScale = new Vector3(10f, 0.03f, 10f);
        disc.AddComponent(new MeshRenderer { shape = PrimitiveShape.Cylinder, material = new Material(Color.FromHex("#2A3346"), "Turntable") });

        var models = new GameObject[VehicleCatalog.Count];
        for (int i = 0; i < models.Length; i++)
        {
            var m = DisplayModel(world, i, table.transform, Layers.Default);
            m.transform.localPosition = new Vector3(0, 0.03f, 0);
            // The trucks are shown smaller, so every vehicle fits the same frame.
            float length = VehicleCatalog.Vehicles[i].Model.ChassisSize.Z;
            if (length > ShownLength) m.transform.localScale = new Vector3(ShownLength / length);
            m.transform.localRotation = MathUtil.FromEuler(0, 35, 0);
            // A model that comes up swings into its pose; the selection plays this when it shows the model.
            m.AddComponent(new RotationTween { from = new Vector3(0, -20, 0), to = new Vector3(0, 35, 0), duration = 0.6f, ease = Ease.QuadOut, ignoreTimeScale = true })
                .enabled = false;
            Flares(world, m, VehicleCatalog.Vehicles[i].Model.Lights);
            m.SetActive(i == 0);
            models[i] = m;
        }
        turntable.models = models;
        turntable.shown = 0;
        table.AddComponent(turntable);

        var cam = world.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        cam.AddComponent(new Camera
        {
            fieldOfView = 38f, clearFlags = CameraClear.SolidColor, backgroundColor = Color.FromHex("#121A28"),
            cullingMask = ~(1 << MenuScene.ThumbnailLayer),
        });
        cam.AddComponent(framing);

        thumbs.cars = models;
        return Thumbnails(world);
    }

    /// <summary>
    /// Each vehicle on a little stage far below the showroom, with its own camera drawing into a texture
    /// that the thumbnail button shows. The cameras draw a few frames and then stop: the pictures stay.
    /// </summary>
    private static RenderTexture[] Thumbnails(World world)
    {
        var studio = world.CreateObject("ThumbnailStudio", new Vector3(0, -400, 0));
        var textures = new RenderTexture[VehicleCatalog.Count];
        var cameras = new List<Camera>();
        for (int i = 0; i < textures.Length; i++)
        {
            var stage = world.CreateObject("Stage" + i, studio.transform);
            stage.transform.localPosition = new Vector3(i * 40f, 0, 0);
            var model = DisplayModel(world, i, stage.transform, MenuScene.ThumbnailLayer);
            model.transform.localRotation = MathUtil.FromEuler(0, 215, 0);
            var info = VehicleCatalog.Vehicles[i];
            float size = info.kind == VehicleKind.Truck ? 1.45f : 1f;
            var eye = world.CreateObject("ThumbCamera" + i, stage.transform);
            eye.transform.localPosition = new Vector3(0, 2.1f * size, -6.6f * size);
            eye.transform.LookAt(stage.transform.position + new Vector3(0, 0.8f * size, 0));
            textures[i] = new RenderTexture(320, 200);
            cameras.Add(eye.AddComponent(new Camera
            {
                fieldOfView = 34f, targetTexture = textures[i], clearFlags = CameraClear.SolidColor,
                backgroundColor = Color.FromHex("#22314A"), cullingMask = 1 << MenuScene.ThumbnailLayer, listenerEnabled = false,
            }));
        }
        studio.AddComponent(new StopAfterFrames { cameras = cameras.ToArray() });
        return textures;
    }

    /// <summary>A vehicle's body, lamps and wheels, without physics: something to look at.</summary>
    public static GameObject DisplayModel(World world, int index, Transform parent, int layer)
    {
        var info = VehicleCatalog.Vehicles[index];
        var model = info.Model;
        var root = world.CreateObject(info.name, parent);
        root.layer = layer;
        var body = world.CreateObject("Body", root.transform);
        body.layer = layer;
        body.AddComponent<MeshFilter>().sharedMesh = model.Body;
        body.AddComponent(new MeshRenderer { material = new Material(Color.White, info.name + " paint") });
        var lamps = world.CreateObject("Lights", body.transform);
        lamps.layer = layer;
        lamps.AddComponent<MeshFilter>().sharedMesh = model.Lights;
        lamps.AddComponent(new MeshRenderer { material = new Material(Color.White, "Lamps") { unlit = true }, castShadows = false });
        for (int w = 0; w < model.WheelCenters.Length; w++)
        {
            var wheel = world.CreateObject("Wheel" + w, root.transform);
            wheel.layer = layer;
            wheel.transform.localPosition = model.WheelCenters[w];
            wheel.AddComponent<MeshFilter>().sharedMesh = model.Wheel;
            wheel.AddComponent(new MeshRenderer { material = new Material(Color.White, "Wheel") });
        }
        return root;
    }

    /// <summary>
    /// A soft glow in front of each headlamp, so the shown vehicle's lamps read as lit from across the room.
    /// The headlamps are the front-most quads of the lamp mesh, one on each side.
    /// </summary>
    private static void Flares(World world, GameObject model, Mesh lamps)
    {
        var v = lamps.vertices;
        if (v.Length == 0) return;
        float front = v.Max(p => p.Z);
        foreach (int side in new[] { -1, 1 })
        {
            var near = v.Where(p => p.Z > front - 0.12f && Math.Sign(p.X) == side).ToArray();
            if (near.Length == 0) continue;
            var at = new Vector3(near.Average(p => p.X), near.Average(p => p.Y), front + 0.04f);
            var flare = world.CreateObject(CarSelectionController.FlareName, model.transform.Find("Body") ?? model.transform);
            flare.transform.localPosition = at;
            flare.transform.localScale = new Vector3(0.26f, 0.16f, 0.03f);
            flare.AddComponent(new MeshRenderer
            {
                shape = PrimitiveShape.Sphere, castShadows = false,
                material = new Material(new Color(1f, 0.97f, 0.82f, 0.85f), "Lens flare") { unlit = true, transparent = true },
            });
            flare.SetActive(false);
        }
    }

    /// <summary>Switches the thumbnail cameras off once they have drawn their pictures.</summary>
    private sealed class StopAfterFrames : Behaviour
    {
        public Camera[] cameras = [];
        public int frames = 3;

        public override void LateUpdate()
        {
            if (--frames > 0) return;
            foreach (var c in cameras) c.enabled = false;
            enabled = false;
        }
    }
}
