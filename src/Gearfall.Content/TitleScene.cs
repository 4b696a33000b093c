/*
 * Builds a title screen with level buttons on the left, over a showroom car that the camera
 * circles. Build sets up the global objects, then the 3D backdrop, then the interface, and hands
 * the TitleScreen behaviour its labels, buttons and fade panel through fields. Clicks reach
 * TitleScreen by method name, and level buttons also pass a level number counted from one. Once
 * the scene is built, Orbit is the per-frame code here.
 */
using System.Numerics;
using Gearfall.Content.Gameplay;
using Gearfall.Content.Vehicles;
using Gearfall.Engine;
using Gearfall.Engine.Physics;
using Gearfall.Engine.Rendering;
using Gearfall.Engine.UI;
using Gearfall.Game;

namespace Gearfall.Content;

/// <summary>Scene 0 until the full menu exists: a title screen over a slowly orbiting showroom car.</summary>
public static class TitleScene
{
    private static readonly Color Accent = new(1f, 0.66f, 0.12f);
    private static readonly Color Ink = new(0.08f, 0.09f, 0.12f);

    public static void Build(World world)
    {
        GlobalObjects.Build(world);
        Backdrop(world);

        var canvas = UIBuilder.Canvas(world, "Canvas");
        int levelCount = LevelLibrary.Of(world).LevelCount;
        // Attached before the widgets exist, because the buttons need it as their target. Its
        // text, button and fade fields are filled further down, so it must not rely on them while
        // it is being attached.
        var title = world.CreateObject("TitleScreen").AddComponent(new TitleScreen { levelCount = levelCount });

        var shade = UIBuilder.Panel(canvas, "Shade", Layout.Region(0, 0, 0.42f, 1), new Color(0.04f, 0.05f, 0.08f, 0.78f));
        shade.raycastTarget = false;
        UIBuilder.Text(shade, "Logo", "GEARFALL", Layout.TopLeft(760, 150, 70, -90), 124, TextAlign.MiddleLeft, Accent);
        UIBuilder.Text(shade, "Tagline", "Beat the clock. Keep it on four wheels.", Layout.TopLeft(760, 60, 76, -225), 34,
            TextAlign.MiddleLeft, new Color(0.85f, 0.87f, 0.9f));

        var coins = UIBuilder.Panel(canvas, "Coins", Layout.TopRight(300, 84, -40, -40), new Color(0, 0, 0, 0.55f), roundness: 0.5f);
        title.coinText = UIBuilder.Text(coins, "CoinText", "$ 0", Layout.Fill, 42, TextAlign.MiddleCenter, Accent);

        UIBuilder.Text(shade, "Choose", "CHOOSE A LEVEL", Layout.TopLeft(600, 50, 78, -340), 30, TextAlign.MiddleLeft,
            new Color(0.6f, 0.63f, 0.7f));
        LevelButtons(shade, title, levelCount);
        UIBuilder.Button(shade, "TestGround", "Test ground", title, nameof(TitleScreen.OpenTestGround), null,
            Layout.BottomLeft(270, 84, 76, 70), new Color(0.9f, 0.92f, 0.95f), 32, Ink, 0.3f);
        UIBuilder.Button(shade, "Quit", "Quit", title, nameof(TitleScreen.QuitGame), null,
            Layout.BottomLeft(270, 84, 366, 70), new Color(0.9f, 0.92f, 0.95f), 32, Ink, 0.3f);
        UIBuilder.Text(canvas, "Hint", "W A S D to drive   ·   Space handbrake   ·   K screenshot", Layout.Bottom(1000, 50, 380, 30), 26,
            TextAlign.MiddleCenter, new Color(1, 1, 1, 0.8f));

        // Built after the other widgets and as large as the canvas, so that it covers them when
        // shown. The Loading text is inactive in its own right, so activating the panel alone does
        // not reveal it.
        var fade = UIBuilder.Panel(canvas, "FadePanel", Layout.Fill, new Color(0, 0, 0, 0.85f), active: false);
        title.fadePanel = fade.gameObject;
        title.loadingText = UIBuilder.Text(fade, "Loading", "Loading…", Layout.Center(600, 100), 54, TextAlign.MiddleCenter, Color.White, active: false);
    }

    /// <summary>
    /// One button per level file: a list while the levels are few, a grid of numbered buttons (up to
    /// <see cref="LevelLibrary.MaxLevels"/>, in rows of five) once a list would not fit above the bottom buttons.
    /// </summary>
    private static void LevelButtons(Image shade, TitleScreen title, int count)
    {
        const int ListMax = 4, Columns = 5;
        bool grid = count > ListMax;
        // A grid button is only 100 wide, so both label formats shrink to the bare number; open
        // and locked levels then read the same.
        if (grid) { title.openLabel = "{0}"; title.lockedLabel = "{0}"; }
        for (int i = 0; i < count; i++)
        {
            // With 8 levels the grid is used, and i = 7 gives column 2 and row 1, so x = 76 + 2 *
            // 114 = 304 and y = -400 - 84 = -484. In the list, i = 3 is the lowest possible row,
            // at y = -766.
            var layout = grid
                ? Layout.TopLeft(100, 72, 76 + i % Columns * 114, -400 - i / Columns * 84)
                : Layout.TopLeft(560, 100, 76, -400 - i * 122);
            var b = UIBuilder.Button(shade, $"Level{i + 1}", grid ? (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : $"Level {i + 1}",
                title, nameof(TitleScreen.PlayLevel), i + 1, layout, Accent, grid ? 34 : 44, Ink, 0.3f);
            b.disabledColor = new Color(1f, 1f, 1f, 0.75f);
            // Added in level order, so index i holds the button of level i + 1.
            title.levelButtons.Add(b);
        }
    }

    private static void Backdrop(World world)
    {
        var sun = world.CreateObject("Sun");
        sun.transform.rotation = MathUtil.FromEuler(48f, -30f, 0f);
        sun.AddComponent(new Light { kind = LightKind.Directional, color = new Color(1f, 0.96f, 0.88f), intensity = 1.1f });

        var floor = world.CreateObject("Floor");
        floor.layer = Layers.DriveableArea;
        // Centred half a unit down with a height of 1, which puts the floor's top at y = 0.
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.transform.localScale = new Vector3(400, 1, 400);
        floor.AddComponent(new MeshRenderer { shape = PrimitiveShape.Box, material = new Material(new Color(0.3f, 0.31f, 0.34f), "Showroom floor") });
        floor.AddComponent<BoxCollider>();

        // The turntable gets a renderer but no collider, so the floor's box is what carries the
        // car.
        var disc = world.CreateObject("Turntable");
        disc.transform.position = new Vector3(0, 0.02f, 0);
        disc.transform.localScale = new Vector3(9, 0.04f, 9);
        disc.AddComponent(new MeshRenderer { shape = PrimitiveShape.Cylinder, material = new Material(new Color(0.18f, 0.19f, 0.22f), "Turntable") });

        var car = VehicleCatalog.Build(world, 0, new Vector3(0, 0.6f, 0), MathUtil.FromEuler(0, 150, 0));
        car.name = "ShowroomCar";
        // The showroom car must not answer the driving keys; a car without this controller is left
        // as it is.
        if (car.GetComponent<Gearfall.Platform.CarPhysics.CarController>() is { } controller) controller.canControl = false;

        var cam = world.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        cam.AddComponent(new Camera { fieldOfView = 42f, backgroundColor = new Color(0.5f, 0.62f, 0.78f) });
        // At 9 degrees a second a full circle takes 40 seconds. The starting angle is not set
        // here, so it stays at the field's default of 200.
        cam.AddComponent(new Orbit { target = new Vector3(-1.6f, 0.8f, 0), radius = 9f, height = 2.6f, degreesPerSecond = 9f });
    }

    /// <summary>Keeps the title camera circling slowly; real time so it moves whatever the time scale.</summary>
    private sealed class Orbit : Behaviour
    {
        public Vector3 target;
        /// <summary>
        /// Angles are in degrees; radius is the horizontal distance from the target and height is
        /// the rise above it.
        /// </summary>
        public float radius = 9f, height = 2.5f, degreesPerSecond = 10f, angle = 200f;

        public override void LateUpdate()
        {
            angle += degreesPerSecond * Time.unscaledDeltaTime;
            float a = angle * MathUtil.Deg2Rad;
            // Angle 0 puts the camera on the target's +z side and 90 on its +x side. At 200
            // degrees and radius 9 the offset is about -3.1 in x and -8.5 in z.
            transform.position = target + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
            // Must follow the move, since the direction depends on the new position.
            transform.LookAt(target + new Vector3(0, 0.3f, 0));
        }
    }
}
