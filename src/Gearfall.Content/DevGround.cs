using System.Numerics;
using Gearfall.Content.Vehicles;
using Gearfall.Engine;
using Gearfall.Engine.Effects;
using Gearfall.Engine.Physics;
using Gearfall.Engine.Rendering;
using Gearfall.Engine.UI;
using Gearfall.Platform.Cameras;
using Gearfall.Platform.CarPhysics;
using Gearfall.Platform.Controls;

namespace Gearfall.Content;

/// <summary>
/// A test ground to drive every vehicle: a flat field with a loop of road, jump ramps, a raised deck with
/// a drop, walls and crates to knock about, an AI car lapping the road. Keys: 1 to 6 pick the vehicle,
/// R puts it back on its wheels, C switches the chase camera's cinematic orbit, V cycles the views (chase,
/// side virtual camera, the parked row of every vehicle), P lets an autopilot drive round the road, X sets off
/// an explosion in front of the car; a fire burns beside the start.
/// </summary>
public static class DevGround
{
    private static readonly Color Grass = new(0.42f, 0.6f, 0.32f);
    private static readonly Color Asphalt = new(0.26f, 0.27f, 0.29f);
    private static readonly Color Kerb = new(0.9f, 0.9f, 0.88f);
    private static readonly Color RampColor = new(0.95f, 0.55f, 0.15f);
    private static readonly Color Concrete = new(0.72f, 0.7f, 0.66f);

    public const float RoadStraight = 120f, RoadRadius = 40f, RoadWidth = 11f;
    public static readonly Vector3 SpawnPoint = new(0f, 0f, -RoadRadius);

    public static void Build(World world)
    {
        // Started on its own (--scene DevGround) the ground brings the global objects too: Escape, K, sounds.
        GlobalObjects.Build(world);
        var sun = world.CreateObject("Sun");
        sun.transform.rotation = MathUtil.FromEuler(52f, -35f, 0f);
        sun.AddComponent(new Light { kind = LightKind.Directional, color = new Color(1f, 0.97f, 0.9f), intensity = 1.05f });

        Ground(world);
        RoadLoop(world);
        // Inside the loop: two jumps towards the far straight. Outside it: a big jump, a deck with a drop, crates.
        Ramp(world, "Kicker", new Vector3(-30f, 0f, -22f), 0f, 7f, 6f, 9f);
        Ramp(world, "Jump", new Vector3(10f, 0f, -28f), 0f, 13f, 8f, 15f);
        Ramp(world, "BigJump", new Vector3(-40f, 0f, 58f), 0f, 16f, 9f, 19f);
        Deck(world, new Vector3(60f, 0f, -95f));
        Walls(world);
        Crates(world, new Vector3(30f, 0f, 75f));

        // Cameras: the director shows virtual cameras on the main camera; the chase camera draws over it while active.
        var main = world.CreateObject("Main Camera");
        main.tag = "MainCamera";
        main.transform.position = new Vector3(0f, 12f, -70f);
        main.transform.LookAt(Vector3.Zero);
        main.AddComponent(new Camera { fieldOfView = 60f, farClipPlane = 1200f });
        main.AddComponent<CameraDirector>();

        var chase = world.CreateObject("CarCamera");
        chase.AddComponent(new Camera { depth = 5f, fieldOfView = 60f, farClipPlane = 1200f });
        var carCamera = chase.AddComponent<CarCamera>();

        // The whole catalog parked in a row beside the road, and a virtual camera that looks along it.
        for (int i = 0; i < VehicleCatalog.Count; i++)
        {
            var parked = VehicleCatalog.Build(world, i, ParadePoint(i), MathUtil.FromEuler(0f, 200f, 0f));
            parked.name = "Parked " + parked.name;
            parked.GetComponent<CarController>()!.canControl = false;
        }
        var rowMiddle = (ParadePoint(0) + ParadePoint(VehicleCatalog.Count - 1)) / 2f;
        var parade = world.CreateObject("ParadeCamera", rowMiddle + new Vector3(0f, 4.5f, -24f));
        var paradeTarget = world.CreateObject("ParadeTarget", rowMiddle + new Vector3(0f, 0.8f, 0f));
        parade.transform.LookAt(paradeTarget.transform.position);
        parade.AddComponent(new VirtualCamera { LookAt = paradeTarget.transform, lookAtOffset = Vector3.Zero, Priority = 10, fieldOfView = 50f });
        parade.SetActive(false);

        var side = world.CreateObject("SideCamera");
        var sideCam = side.AddComponent(new VirtualCamera
        {
            followOffset = new Vector3(7f, 2.2f, 2f), damping = new Vector3(0.4f, 0.5f, 0.4f), Priority = 10, fieldOfView = 55f,
        });
        side.SetActive(false);

        TouchButtons(world);

        var hudCanvas = UIBuilder.Canvas(world, "DevHud", sortOrder: 5);
        var speedText = UIBuilder.Text(hudCanvas, "Speed", "", Layout.TopLeft(700, 60, 24, -16), 34f, TextAlign.UpperLeft);
        UIBuilder.Text(hudCanvas, "Help", "1-6 vehicle   R reset   C cinematic   V views   P autopilot   X explosion   Space handbrake",
            Layout.TopLeft(1200, 40, 24, -70), 24f, TextAlign.UpperLeft, new Color(1f, 1f, 1f, 0.8f));

        var path = world.CreateObject("RoadPath").AddComponent(new WaypointPath { loop = true });
        foreach (var p in RoadCentre(24))
            world.CreateObject("Waypoint", p, path.transform);

        // Effects to look at: a fire by the road ahead of the start, an explosion that X sets off.
        world.CreateObject("DevFire", new Vector3(10f, 0f, -32f)).AddComponent(ParticlePresets.Fire());
        var explosion = world.CreateObject("DevExplosion").AddComponent(ParticlePresets.Explosion());
        explosion.playOnAwake = false;

        var driver = world.CreateObject("DevDriver").AddComponent(new DevGroundDriver
        {
            explosion = explosion, carCamera = carCamera, sideCamera = sideCam, paradeCamera = parade.GetComponent<VirtualCamera>(), speedText = speedText, roadPath = path,
        });
        driver.Spawn(1);

        // An AI car lapping the road, to share it with.
        var ai = VehicleCatalog.Build(world, 0, new Vector3(RoadStraight / 2f, 0f, RoadRadius), MathUtil.FromEuler(0f, -90f, 0f));
        ai.name = "AI Hatch";
        ai.AddComponent(new CarAIDriver { waypointPath = path, maximumSpeed = 80f, currentWaypoint = 0 });
    }

    /// <summary>Parking spot <paramref name="i"/> of the row of catalog vehicles south of the road.</summary>
    public static Vector3 ParadePoint(int i) => new(-36f + i * 7.5f, 0f, -62f);

    /// <summary>Points along the middle of the road loop, anticlockwise seen from above, starting on the far straight.</summary>
    public static IEnumerable<Vector3> RoadCentre(int perTurn)
    {
        float h = RoadStraight / 2f;
        // Far straight (z = +R) from +x to -x, left turn, near straight from -x to +x, right turn.
        for (int i = 0; i < 4; i++) yield return new Vector3(h - i * RoadStraight / 4f, 0f, RoadRadius);
        for (int i = 0; i < perTurn; i++)
        {
            float a = MathF.PI / 2f + i * MathF.PI / perTurn;
            yield return new Vector3(-h + MathF.Cos(a) * RoadRadius, 0f, MathF.Sin(a) * RoadRadius);
        }
        for (int i = 0; i < 4; i++) yield return new Vector3(-h + i * RoadStraight / 4f, 0f, -RoadRadius);
        for (int i = 0; i < perTurn; i++)
        {
            float a = -MathF.PI / 2f + i * MathF.PI / perTurn;
            yield return new Vector3(h + MathF.Cos(a) * RoadRadius, 0f, MathF.Sin(a) * RoadRadius);
        }
    }

    private static void Ground(World world)
    {
        var g = world.CreateObject("Ground");
        g.layer = Layers.DriveableArea;
        g.transform.position = new Vector3(0f, -0.5f, 0f);
        g.transform.localScale = new Vector3(400f, 1f, 400f);
        g.AddComponent(new MeshRenderer { shape = PrimitiveShape.Box, material = new Material(Grass, "Grass") });
        g.AddComponent(new BoxCollider { size = Vector3.One });
    }

    private static void RoadLoop(World world)
    {
        var centre = RoadCentre(32).ToList();
        int n = centre.Count;
        // Across the road: kerb, asphalt, kerb; the kerbs slope down to the grass so wheels roll on and off.
        float[] across = [-RoadWidth / 2f - 0.6f, -RoadWidth / 2f, RoadWidth / 2f, RoadWidth / 2f + 0.6f];
        float[] height = [0f, 0.04f, 0.04f, 0f];
        var edge = new Vector3[n, across.Length];
        for (int i = 0; i < n; i++)
        {
            var dir = Vector3.Normalize(centre[(i + 1) % n] - centre[(i - 1 + n) % n]);
            var right = new Vector3(dir.Z, 0f, -dir.X);
            for (int k = 0; k < across.Length; k++) edge[i, k] = centre[i] + right * across[k] + Vector3.UnitY * height[k];
        }
        var verts = new List<Vector3>();
        var colors = new List<Color>();
        var tris = new List<int>();
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            for (int k = 0; k < across.Length - 1; k++)
            {
                // Each quad has its own corners, so every kerb block is one solid colour.
                var color = k == 1 ? Asphalt : (i & 1) == 0 ? Kerb : new Color(0.85f, 0.2f, 0.15f);
                int s0 = verts.Count;
                verts.AddRange([edge[i, k], edge[i, k + 1], edge[j, k + 1], edge[j, k]]);
                colors.AddRange([color, color, color, color]);
                AddQuad(tris, s0, s0 + 1, s0 + 2, s0 + 3, verts);
            }
        }
        var mesh = new Mesh { name = "Road", vertices = verts.ToArray(), colors = colors.ToArray(), triangles = tris.ToArray() };
        mesh.RecalculateNormals();
        var road = world.CreateObject("Road");
        road.layer = Layers.DriveableArea;
        road.AddComponent<MeshFilter>().sharedMesh = mesh;
        road.AddComponent(new MeshRenderer { material = new Material(Color.White, "Road"), castShadows = false });
        road.AddComponent(new MeshCollider { sharedMesh = mesh });

        // Centre line: a dash on every other segment.
        var dashes = new List<Vector3>();
        var dashTris = new List<int>();
        for (int i = 0; i < n; i += 2)
        {
            var p = centre[i];
            var next = centre[(i + 1) % n];
            var dir = Vector3.Normalize(next - p);
            var right = new Vector3(dir.Z, 0f, -dir.X);
            var lift = Vector3.UnitY * 0.05f;
            int s0 = dashes.Count;
            dashes.AddRange([p - right * 0.12f + lift, p + right * 0.12f + lift, next + right * 0.12f + lift, next - right * 0.12f + lift]);
            AddQuad(dashTris, s0, s0 + 1, s0 + 2, s0 + 3, dashes);
        }
        var dashMesh = new Mesh { name = "Road lines", vertices = dashes.ToArray(), triangles = dashTris.ToArray() };
        dashMesh.RecalculateNormals();
        var lines = world.CreateObject("RoadLines", road.transform);
        lines.AddComponent<MeshFilter>().sharedMesh = dashMesh;
        lines.AddComponent(new MeshRenderer { material = new Material(new Color(0.95f, 0.95f, 0.9f), "Road line"), castShadows = false });
    }

    /// <summary>Two triangles facing up (the engine's front-face rule: cross(b - a, c - a) points out).</summary>
    private static void AddQuad(List<int> tris, int a, int b, int c, int d, List<Vector3> verts)
    {
        var n = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
        if (n.Y >= 0f) { tris.AddRange([a, b, c, a, c, d]); }
        else { tris.AddRange([a, c, b, a, d, c]); }
    }

    /// <summary>A ramp rising along its heading from <paramref name="start"/>, <paramref name="angle"/> degrees steep.</summary>
    public static GameObject Ramp(World world, string name, Vector3 start, float yaw, float length, float width, float angle)
    {
        const float thickness = 1f;
        var rot = MathUtil.FromEuler(-angle, yaw, 0f);
        var dir = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var ramp = world.CreateObject(name);
        ramp.layer = Layers.DriveableArea;
        ramp.transform.SetPositionAndRotation(start + dir * (length / 2f) - up * (thickness / 2f), rot);
        ramp.transform.localScale = new Vector3(width, thickness, length);
        ramp.AddComponent(new MeshRenderer { shape = PrimitiveShape.Box, material = new Material(RampColor, "Ramp") });
        ramp.AddComponent(new BoxCollider { size = Vector3.One });
        // Support under the high end, so the ramp reads as a solid block.
        float top = MathF.Sin(angle * MathUtil.Deg2Rad) * length;
        var leg = world.CreateObject(name + " support");
        leg.transform.position = start + new Vector3(dir.X, 0, dir.Z) * (MathF.Cos(angle * MathUtil.Deg2Rad) * length - 0.5f) + Vector3.UnitY * (top / 2f - 0.3f);
        leg.transform.rotation = MathUtil.FromEuler(0f, yaw, 0f);
        leg.transform.localScale = new Vector3(width, top - 0.4f, 1f);
        leg.AddComponent(new MeshRenderer { shape = PrimitiveShape.Box, material = new Material(Concrete, "Concrete") });
        leg.AddComponent(new BoxCollider { size = Vector3.One });
        return ramp;
    }

    /// <summary>A deck 3 m high with a gentle ramp up; its far edge is a drop.</summary>
    private static void Deck(World world, Vector3 at)
    {
        var deck = world.CreateObject("Deck");
        deck.layer = Layers.DriveableArea;
        deck.transform.position = at + new Vector3(0f, 1.5f, 0f);
        deck.transform.localScale = new Vector3(16f, 3f, 24f);
        deck.AddComponent(new MeshRenderer { shape = PrimitiveShape.Box, material = new Material(Concrete, "Concrete") });
        deck.AddComponent(new BoxCollider { size = Vector3.One });
        float angle = 9f, len = 3f / MathF.Sin(angle * MathUtil.Deg2Rad);
        var start = at + new Vector3(0f, 0f, -12f - MathF.Cos(angle * MathUtil.Deg2Rad) * len);
        Ramp(world, "DeckRamp", start, 0f, len + 0.3f, 10f, angle);
    }

    private static void Walls(World world)
    {
        void Wall(string name, Vector3 pos, Vector3 size)
        {
            var w = world.CreateObject(name);
            w.transform.position = pos;
            w.transform.localScale = size;
            w.AddComponent(new MeshRenderer { shape = PrimitiveShape.Box, material = new Material(Concrete, "Wall") });
            w.AddComponent(new BoxCollider { size = Vector3.One });
        }
        const float e = 160f;
        Wall("WallN", new Vector3(0f, 1.5f, e), new Vector3(2 * e, 3f, 1f));
        Wall("WallS", new Vector3(0f, 1.5f, -e), new Vector3(2 * e, 3f, 1f));
        Wall("WallE", new Vector3(e, 1.5f, 0f), new Vector3(1f, 3f, 2 * e));
        Wall("WallW", new Vector3(-e, 1.5f, 0f), new Vector3(1f, 3f, 2 * e));
        Wall("Barrier", new Vector3(60f, 0.6f, 110f), new Vector3(30f, 1.2f, 0.6f));
    }

    private static void Crates(World world, Vector3 at)
    {
        var wood = new Color(0.65f, 0.45f, 0.25f);
        for (int row = 0; row < 3; row++)
            for (int i = 0; i < 4 - row; i++)
            {
                var c = world.CreateObject("Crate");
                c.transform.position = at + new Vector3(i * 1.05f + row * 0.52f, 0.5f + row * 1.0f, 0f);
                c.AddComponent(new MeshRenderer { shape = PrimitiveShape.Box, material = new Material(wood, "Crate") });
                c.AddComponent(new BoxCollider { size = Vector3.One });
                c.AddComponent(new Rigidbody { mass = 40f });
            }
    }

    /// <summary>On-screen pedals and steering for mouse and touch.</summary>
    private static void TouchButtons(World world)
    {
        var canvas = UIBuilder.Canvas(world, "DrivingButtons", sortOrder: 10);
        var tint = new Color(1f, 1f, 1f, 0.35f);
        UIBuilder.Button(canvas, "Left", "<", null, null, layout: Layout.BottomLeft(150, 150, 40, 40), color: tint, fontSize: 64).HoldInput(DrivingInputNames.Left);
        UIBuilder.Button(canvas, "Right", ">", null, null, layout: Layout.BottomLeft(150, 150, 220, 40), color: tint, fontSize: 64).HoldInput(DrivingInputNames.Right);
        UIBuilder.Button(canvas, "Brake", "B", null, null, layout: Layout.BottomRight(150, 150, -220, 40), color: tint, fontSize: 56).HoldInput(DrivingInputNames.Brake);
        UIBuilder.Button(canvas, "Throttle", "^", null, null, layout: Layout.BottomRight(150, 190, -40, 40), color: tint, fontSize: 64).HoldInput(DrivingInputNames.Throttle);
        UIBuilder.Button(canvas, "Handbrake", "H", null, null, layout: Layout.BottomRight(120, 100, -400, 40), color: tint, fontSize: 44).HoldInput(DrivingInputNames.Handbrake);
    }
}

/// <summary>The development scene's own keys: pick the vehicle, reset it, switch cameras; shows the speed.</summary>
public sealed class DevGroundDriver : Behaviour
{
    public CarCamera? carCamera;
    public VirtualCamera? sideCamera, paradeCamera;
    public Text? speedText;
    public WaypointPath? roadPath;
    public ParticleEmitter? explosion;
    public GameObject? vehicle;
    public int vehicleIndex = -1;
    public bool autopilot;

    private static readonly Key[] Digits = [Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5, Key.Alpha6, Key.Alpha7, Key.Alpha8, Key.Alpha9];

    /// <summary>Replaces the player's vehicle with catalog entry <paramref name="index"/>, where the old one stood.</summary>
    public void Spawn(int index)
    {
        var pos = DevGround.SpawnPoint;
        var rot = MathUtil.FromEuler(0f, 90f, 0f);
        if (vehicle.IsAlive())
        {
            pos = vehicle!.transform.position + Vector3.UnitY * 0.3f;
            rot = MathUtil.FromEuler(0f, MathUtil.ToEuler(vehicle.transform.rotation).Y, 0f);
            // Colliders first, one by one: removing a body together with its colliders trips the physics' bookkeeping.
            foreach (var c in vehicle.GetComponentsInChildren<Collider>(true)) c.enabled = false;
            World.Destroy(vehicle);
        }
        vehicleIndex = Math.Clamp(index, 0, VehicleCatalog.Count - 1);
        vehicle = VehicleCatalog.Build(World, vehicleIndex, pos, rot);
        vehicle.tag = "Player";
        var car = vehicle.GetComponent<CarController>();
        carCamera?.SetTarget(car);
        SetAutopilot(autopilot);
        if (sideCamera != null)
        {
            sideCamera.Follow = vehicle.transform;
            sideCamera.LookAt = vehicle.transform;
            sideCamera.SnapToTarget();
        }
    }

    /// <summary>Sets the explosion off 12 m ahead of the player's vehicle, starting it afresh if it still burns.</summary>
    public void Explode()
    {
        if (explosion == null || !vehicle.IsAlive()) return;
        var t = vehicle!.transform;
        var ahead = MathUtil.NormalizeSafe(new Vector3(t.forward.X, 0f, t.forward.Z));
        explosion.transform.position = t.position + ahead * 12f + Vector3.UnitY * 1.5f;
        explosion.Stop(clear: true);
        explosion.Play();
    }

    /// <summary>Cycles the view: chase camera, side virtual camera, the parked row.</summary>
    public void NextView()
    {
        if (carCamera == null || sideCamera == null || paradeCamera == null) return;
        var chase = carCamera.gameObject;
        var side = sideCamera.gameObject;
        var parade = paradeCamera.gameObject;
        if (chase.activeSelf) { chase.SetActive(false); side.SetActive(true); }
        else if (side.activeSelf) { side.SetActive(false); parade.SetActive(true); }
        else { parade.SetActive(false); chase.SetActive(true); }
    }

    /// <summary>Hands the player's vehicle to an AI driver on the road loop, or takes it back.</summary>
    public void SetAutopilot(bool on)
    {
        autopilot = on;
        if (!vehicle.IsAlive()) return;
        var car = vehicle!.GetComponent<CarController>()!;
        var ai = vehicle.GetComponent<CarAIDriver>();
        if (on)
        {
            if (ai == null)
            {
                ai = vehicle.AddComponent(new CarAIDriver { waypointPath = roadPath, maximumSpeed = 110f });
                ai.currentWaypoint = NearestWaypointAhead();
            }
            ai.enabled = true;
        }
        else if (ai != null)
        {
            ai.enabled = false;
            car.externalController = false;
            car.autoReverse = true;
            car.direction = 1;
        }
        if (on && ai != null)
        {
            car.externalController = true;
            car.autoReverse = false;
        }
    }

    private int NearestWaypointAhead()
    {
        if (roadPath == null || !vehicle.IsAlive()) return 0;
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < roadPath.Count; i++)
        {
            var local = vehicle!.transform.InverseTransformPoint(roadPath[i]!.position);
            if (local.Z < 5f) continue;
            float d = local.LengthSquared();
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    public override void Update()
    {
        for (int i = 0; i < Digits.Length && i < VehicleCatalog.Count; i++)
            if (Input.GetKeyDown(Digits[i])) Spawn(i);
        var car = vehicle.IsAlive() ? vehicle!.GetComponent<CarController>() : null;
        if (Input.GetKeyDown(Key.R)) car?.PutBackOnWheels();
        if (Input.GetKeyDown(Key.P)) SetAutopilot(!autopilot);
        if (Input.GetKeyDown(Key.C)) carCamera?.ToggleCinematic();
        if (Input.GetKeyDown(Key.V)) NextView();
        if (Input.GetKeyDown(Key.X)) Explode();
        if (speedText != null && car != null)
            speedText.text = $"{VehicleCatalog.Vehicles[vehicleIndex].name}   {car.speed:0} km/h   gear {(car.direction < 0 ? "R" : (car.currentGear + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))}   {car.engineRPM:0} rpm";
    }
}
