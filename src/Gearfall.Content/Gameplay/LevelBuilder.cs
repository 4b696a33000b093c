/*
 * Turns one level's data into a tree of scene objects under a single root named after the level
 * number. The static Build makes a builder, runs the build steps in a fixed order inside a try
 * block, and returns the root, or destroys it and rethrows if a step fails. Roads are built before
 * scenery because the road step records the sampled curve and half width of a road in a shared
 * list, which scenery placement and the RoadPaths component read afterwards. Zones, enemies and
 * hazards get their behaviour as components configured here, with zone triggers bound to the
 * objects in Run. Small helpers at the end create the objects, and a repeatable hash scatters
 * mines, trees and mesas so that the same data gives the same layout.
 */
using System.Numerics;
using Gearfall.Engine;
using Gearfall.Engine.Animation;
using Gearfall.Engine.Audio;
using Gearfall.Engine.Physics;
using Gearfall.Engine.Rendering;
using Gearfall.Content.Vehicles;
using Gearfall.Game;
using Gearfall.Platform.CarPhysics;

namespace Gearfall.Content.Gameplay;

/// <summary>Builds one level's content from its file: ground, roads, ramps, blocks, coins, checkpoints, the finish, hazards and zones.</summary>
internal sealed class LevelBuilder
{
    private readonly World _world;
    private readonly LevelData _level;
    private readonly ThemeLook _look;
    private readonly Run _run;
    /// <summary>
    /// Template handed to the coin rows; a GenerateCoin component receives this same object instead
    /// of building a coin of its own.
    /// </summary>
    private readonly GameObject _coin;
    /// <summary>
    /// Parent of what the steps build, and the one object destroyed when the build fails. It is not
    /// moved here, so positions from the level data work as local positions under it.
    /// </summary>
    private readonly GameObject _root;
    /// <summary>
    /// Filled by Road in the order of the level data and read by Scenery, Clear and the RoadPaths
    /// component. Those readers see an empty list if they run before the roads are built.
    /// </summary>
    private readonly List<(List<Vector3> Curve, float HalfWidth)> _roads = new();

    /// <summary>
    /// What a level's zones and settings call into: the level run, the screens' controller and the sun. The
    /// behaviours may not be attached yet (the content joins the scene before them); bindings hold them as they are.
    /// </summary>
    public sealed record Run(GameManagerScript Gm, UIController Ui, Light Sun);

    /// <summary>
    /// The root comes last on purpose of order: the theme lookup runs before it, so if that throws,
    /// no level object has been created yet. The constructor runs outside Build's try block.
    /// </summary>
    private LevelBuilder(World world, LevelData level, Run run, GameObject coin)
    {
        _world = world;
        _level = level;
        _look = ThemeLook.Of(level.Theme);
        _run = run;
        _coin = coin;
        _root = world.CreateObject("Level" + level.Number);
    }

    /// <summary>
    /// Builds the level's content, its zones bound to <paramref name="run"/>. The screens fill the settings'
    /// text fields and the camera rig its sky when they are built.
    /// </summary>
    public static GameObject Build(World world, LevelData level, Run run, GameObject coin)
    {
        // A level that fails half-way leaves nothing behind; its zones' bindings go with its objects.
        var b = new LevelBuilder(world, level, run, coin);
        try
        {
            // Ground can come before the roads because it reads the road points from the level
            // data and does not use the _roads list.
            b.Ground();
            foreach (var road in level.Roads) b.Road(road);
            foreach (var ramp in level.Ramps) b.Ramp(ramp);
            foreach (var block in level.Blocks) b.Block(block);
            b.CoinRows();
            foreach (var cp in level.Checkpoints) b.Checkpoint(cp);
            if (level.HasFinish) b.Finish(level.Finish);
            foreach (var p in level.Explosives) b.Barrel(p);
            foreach (var p in level.HealthPacks) b.HealthPack(p);
            foreach (var z in level.Zones) b.Zone(z);
            // Enemies are numbered from 1, so the first entry becomes "Enemy1" and its waypoint
            // path "Enemy1Path".
            for (int i = 0; i < level.Enemies.Count; i++) b.Enemy(level.Enemies[i], i + 1);
            foreach (var h in level.Hazards) b.Hazard(h);
            // Has to follow the road loop: trees and lamps are placed along the curves in _roads
            // and tested against them.
            b.Scenery();
            // Publishes the same sampled curves the road meshes were made from, copied to arrays,
            // so whatever reads them follows the drawn road and not the sparser points of the
            // level data.
            b._root.AddComponent(new RoadPaths { roads = b._roads.Select(r => new RoadPath { points = r.Curve.ToArray(), halfWidth = r.HalfWidth }).ToList() });
            // Copies the level's rules and the theme's light into one component on the root. The
            // enemy total is the length of the level's enemy list, which matches the number of
            // vehicles the loop above has built.
            b._root.AddComponent(new LevelSettings
            {
                number = level.Number, title = level.Title, brief = level.Brief, tip = level.Tip, timeLimit = level.TimeLimit, reward = level.Reward,
                rewardFactor = level.RewardFactor, extraTime = level.ExtraTime, totalEnemies = level.Enemies.Count,
                gm = run.Gm, ui = run.Ui, skyColor = b._look.Sky, skyGradient = level.Theme == LevelTheme.Meadow,
                sun = run.Sun, sunColor = b._look.Sun, sunIntensity = b._look.SunIntensity, sunEuler = b._look.SunEuler,
            });
            b._root.AddComponent(Route(level.Route));
        }
        catch
        {
            // Destroying the root takes its children with it, and the bare throw passes the same
            // exception on, so the caller still learns why the level failed.
            world.Destroy(b._root);
            throw;
        }
        return b._root;
    }

    /// <summary>
    /// The route as the autopilot drives it: the same kind of curve as the roads through the file's points,
    /// each sample holding the speed of the file's point it leads to.
    /// </summary>
    private static LevelRoute Route(IReadOnlyList<RoutePoint> route)
    {
        // A span value is an index into the route, which is how a sample finds its speed. Speeds
        // step and are not blended: with points at speeds 10 and 20, the samples leading to the
        // second point all hold 20.
        var (points, spans) = RoadGeometry.SampleWithSpans(route.Select(r => r.At).ToList());
        return new LevelRoute { points = points.ToArray(), speeds = spans.Select(k => route[k].Speed).ToArray() };
    }

    /// <summary>The stand-in for a level whose file could not be used: no content, only the reason.</summary>
    public static GameObject Broken(World world, int number, string message)
    {
        // Uses the same name pattern as a built level, but the root gets BrokenLevel in place of
        // LevelSettings, RoadPaths and LevelRoute, so code that looks for those has to cope with
        // their absence.
        var root = world.CreateObject("Level" + number);
        root.AddComponent(new BrokenLevel { message = message });
        return root;
    }

    /// <summary>
    /// Builds the coin as nested objects with separate jobs: the top one carries the tag and the
    /// trigger, Spinner turns, Face holds the tilt that stands the disc on edge, and Rim sits on
    /// Face. Merging Spinner and Face would make the turning and the tilt compete for one rotation.
    /// </summary>
    public static GameObject CoinTemplate(World world)
    {
        var coin = world.CreateTemplate("Coin");
        coin.tag = "Coin";
        // The trigger stays still and covers the whole turn; only the visual spins. A spinning collider
        // would re-pose a static body every step, and thousands of those make each step cost grow with
        // the square of the coin count.
        coin.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(1.7f, 1.6f, 1.7f) });
        var spinner = world.CreateObject("Spinner", coin.transform);
        var face = world.CreateObject("Face", spinner.transform);
        // A cylinder's axis points up, so a quarter turn about X lays it along Z and the coin
        // stands on its edge.
        face.transform.localRotation = MathUtil.FromEuler(90, 0, 0);
        face.transform.localScale = new Vector3(1.2f, 0.09f, 1.2f);
        face.AddComponent(new MeshRenderer
        {
            shape = PrimitiveShape.Cylinder, castShadows = false,
            material = new Material(Color.FromHex("#FFC83D"), "Coin") { emission = Color.FromHex("#5A3A00") },
        });
        var rim = world.CreateObject("Rim", face.transform);
        // The scale multiplies with Face's: 1.2 × 0.7 makes a disc 0.84 across, and 1.15 times the
        // thickness lets it stand slightly proud of the face on both sides. Without that extra it
        // would be hidden inside the face.
        rim.transform.localScale = new Vector3(0.7f, 1.15f, 0.7f);
        rim.AddComponent(new MeshRenderer { shape = PrimitiveShape.Cylinder, castShadows = false, material = new Material(Color.FromHex("#E59A00"), "Coin rim") });
        // A full turn ends in the pose it started from, so the loop shows no jump.
        var spin = spinner.AddComponent(new RotationTween { from = Vector3.Zero, to = new Vector3(0, 360, 0), duration = 1.6f, loop = LoopMode.Loop });
        spin.enabled = true;
        return coin;
    }

    // ------------------------------------------------------------ ground and roads

    private void Ground()
    {
        // The bounds start inside out so that the first road point replaces both. The level needs
        // at least one road point, or they keep these extremes and the size below has no meaning.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var r in _level.Roads)
            foreach (var p in r.Points) { min = Vector2.Min(min, new(p.X, p.Z)); max = Vector2.Max(max, new(p.X, p.Z)); }
        const float margin = 350f;
        // The margin is added on both sides. Road points from X = 0 to X = 200 give ground 900
        // wide, centred on X = 100.
        var size = max - min + new Vector2(margin * 2);
        var centre = (min + max) / 2f;
        float y = _level.GroundHeight;

        var ground = Child(_root, "Ground", new Vector3(centre.X, y - 1f, centre.Y));
        // The open ground is where the attack truck's fires catch; roads and ramps are not.
        ground.tag = "Terrain";
        // The object sits 1 below the ground height and the box is 2 tall, so its top lands
        // exactly on the ground height. The thin surface below ends at the same level: 0.95 plus
        // half of 0.1 is 1.
        ground.AddComponent(new BoxCollider { size = new Vector3(size.X, 2f, size.Y) });
        Visual(ground, "Surface", PrimitiveShape.Box, new Vector3(0, 0.95f, 0), new Vector3(size.X, 0.1f, size.Y), _look.Ground, shadows: false);

        if (_level.GroundHazard)
        {
            // A mine field: whatever falls off the road is blown up (the vehicle's explosive rule).
            var mines = Child(_root, "MineField", new Vector3(centre.X, y + 1.2f, centre.Y));
            mines.tag = "Explosive";
            // One trigger over the whole ground does the harm, reaching from the ground height to
            // 2.4 above it. The mines placed below are looks without colliders, so moving or
            // thinning them does not change where a vehicle is hit.
            mines.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(size.X, 2.4f, size.Y) });
            int n = 0;
            foreach (var r in _level.Roads)
            {
                var curve = RoadGeometry.Sample(r.Points);
                // The counter n runs on from road to road, so the second road does not repeat the
                // first one's scatter. One mine is placed for every ninth sample.
                for (int i = 0; i < curve.Count; i += 9, n++)
                {
                    var p = curve[i];
                    float side = Hash(n) > 0.5f ? 1f : -1f;
                    // Different offsets into Hash give separate draws for side, distance, depth
                    // and turn. On a road 10 wide the mine stands between 8 and just under 14 from
                    // the centre point, measured along the level's X axis and not across the road.
                    var at = new Vector3(p.X + side * (r.Width * 0.5f + 3f + 6f * Hash(n + 100)), y, p.Z + 3f * Hash(n + 200));
                    BarrelVisual(Child(_root, "Mine", at), Hash(n + 300) * 360f);
                }
            }
        }
    }

    /// <summary>
    /// Samples the curve once and derives the surface, paint, collider, skirts and rails from it,
    /// so they line up. The road object stays at the root's origin because the meshes already hold
    /// level coordinates; giving it a position would shift the road away from its recorded curve.
    /// </summary>
    private void Road(RoadData road)
    {
        var curve = RoadGeometry.Sample(road.Points);
        var rights = RoadGeometry.Rights(curve);
        float hw = road.Width / 2f;
        // Keeps the same curve list the meshes below use. Changing its points later would move
        // scenery and paths away from the drawn road.
        _roads.Add((curve, hw));
        var obj = Child(_root, "Road", Vector3.Zero);
        obj.layer = Layers.DriveableArea;

        MeshObject(obj, "Surface", RoadGeometry.Strip(curve, rights, -hw, hw, 0.03f, "road"), _look.Road);
        // The paint lies 0.02 above the surface so the two do not flicker through each other. With
        // a half width of 5 this line runs from -4.65 to -4.4, and the right one mirrors it.
        MeshObject(obj, "EdgeLeft", RoadGeometry.Strip(curve, rights, -hw + 0.35f, -hw + 0.6f, 0.05f, "edge"), _look.Edge, unlit: true);
        MeshObject(obj, "EdgeRight", RoadGeometry.Strip(curve, rights, hw - 0.6f, hw - 0.35f, 0.05f, "edge"), _look.Edge, unlit: true);
        // The condition holds for indexes 0 and 1 out of every four and fails for 2 and 3, which
        // breaks the line into dashes.
        MeshObject(obj, "CentreLine", RoadGeometry.Strip(curve, rights, -0.12f, 0.12f, 0.05f, "centre", i => i % 4 < 2), _look.Line, unlit: true);

        var (verts, tris) = RoadGeometry.SurfaceCollider(curve, rights, hw);
        // Raises the collider by the same 0.03 as the visible surface, so wheels rest on the road
        // that is drawn. Change the two heights together.
        for (int i = 0; i < verts.Length; i++) verts[i].Y += 0.03f;
        var surface = obj.AddComponent<MeshCollider>();
        surface.SetTriangles(verts, tris);

        if (road.Raised)
        {
            // The sides reach from the road edge down to the ground height and are for looks, as
            // no collider is added to them.
            var skirts = RoadGeometry.Skirts(curve, rights, hw, _level.GroundHeight, "skirts");
            MeshObject(obj, "Sides", skirts, _look.Skirt);
            var rails = RoadGeometry.Rails(curve, rights, hw, 0.9f, 0.4f, "rails");
            var railObj = MeshObject(obj, "Rails", rails, _look.Edge);
            // The rails collide with the very mesh that is drawn. The collider sits on the rails'
            // own object, not on the road object that was given the DriveableArea layer.
            railObj.AddComponent<MeshCollider>().SetTriangles(rails.vertices, rails.triangles);
        }
    }

    /// <summary>
    /// The ramp's position is the middle of its low edge: the slope rises along local Z from 0 to
    /// the full height at the ramp's length, and yaw turns the ramp about that edge. The stripes
    /// depend on this layout of the wedge.
    /// </summary>
    private void Ramp(RampData ramp)
    {
        var obj = Child(_root, "Ramp", ramp.Position, ramp.Yaw);
        obj.layer = Layers.DriveableArea;
        var mesh = RoadGeometry.Wedge(ramp.Length, ramp.Width, ramp.Height, "ramp");
        MeshObject(obj, "Body", mesh, Color.FromHex("#F2B134"));
        // Chevrons on the slope point the way.
        float slope = MathF.Atan2(ramp.Height, ramp.Length) * MathUtil.Rad2Deg;
        // The stripes sit at 1/6, 1/2 and 5/6 of the slope. A ramp 12 long and 3 high puts them at
        // Z = 2, 6 and 10 and at heights 0.54, 1.54 and 2.54, tilted by about 14 degrees. The
        // minus sign lifts the far end of a stripe.
        for (int i = 0; i < 3; i++)
        {
            float t = (i + 0.5f) / 3f;
            var stripe = Child(obj, "Stripe", new Vector3(0, ramp.Height * t + 0.04f, ramp.Length * t));
            stripe.transform.localRotation = MathUtil.FromEuler(-slope, 0, 0);
            Visual(stripe, "Paint", PrimitiveShape.Box, Vector3.Zero, new Vector3(ramp.Width * 0.9f, 0.04f, ramp.Length / 9f), Color.FromHex("#1E1E22"), shadows: false);
        }
        // The collider takes the drawn wedge's own triangles, so the driven slope and the visible
        // one are the same.
        obj.AddComponent<MeshCollider>().SetTriangles(mesh.vertices, mesh.triangles);
    }

    /// <summary>
    /// A block's position is the centre of its base, hence the half-height offsets. One box of the
    /// given size is the collider for every kind; the switch adds looks, which may stick out of
    /// that box without being solid.
    /// </summary>
    private void Block(BlockData block)
    {
        var obj = Child(_root, block.Kind.ToString(), block.Position, block.Yaw);
        obj.AddComponent(new BoxCollider { center = new Vector3(0, block.Size.Y / 2f, 0), size = block.Size });
        var s = block.Size;
        switch (block.Kind)
        {
            case BlockKind.Barrier:
                // Red and white blocks, so a barrier reads at a glance.
                int n = Math.Max(1, (int)MathF.Round(s.Z / 2f));
                for (int i = 0; i < n; i++)
                {
                    float z = -s.Z / 2f + (i + 0.5f) * s.Z / n;
                    Visual(obj, "Segment", PrimitiveShape.Box, new Vector3(0, s.Y / 2f, z), new Vector3(s.X, s.Y, s.Z / n * 0.96f),
                        i % 2 == 0 ? Color.FromHex("#D7263D") : Color.FromHex("#F4F4F4"));
                }
                break;
            case BlockKind.Rock:
                Visual(obj, "Mass", PrimitiveShape.Box, new Vector3(0, s.Y / 2f, 0), s, _look.Rock);
                // The cap and chunk are tilted and reach a little past the main box, which breaks
                // up its outline. They follow the block's size, while the collider remains the
                // plain box.
                Visual(obj, "Cap", PrimitiveShape.Box, new Vector3(s.X * 0.1f, s.Y * 0.95f, -s.Z * 0.05f), new Vector3(s.X * 0.7f, s.Y * 0.2f, s.Z * 0.75f), _look.Rock.Scaled(1.12f),
                    euler: new Vector3(0, 17, 4));
                Visual(obj, "Chunk", PrimitiveShape.Box, new Vector3(-s.X * 0.35f, s.Y * 0.3f, s.Z * 0.3f), new Vector3(s.X * 0.5f, s.Y * 0.6f, s.Z * 0.5f), _look.Rock.Scaled(0.88f),
                    euler: new Vector3(0, -23, 0));
                break;
            case BlockKind.Building:
                Visual(obj, "Walls", PrimitiveShape.Box, new Vector3(0, s.Y / 2f, 0), s, _look.Building);
                Visual(obj, "Roof", PrimitiveShape.Box, new Vector3(0, s.Y + 0.3f, 0), new Vector3(s.X + 0.6f, 0.6f, s.Z + 0.6f), _look.Building.Scaled(0.7f));
                // The cast drops the fraction, and a low building still gets one floor. A height
                // of 10 gives 3 floors with windows centred at 1.8, 5 and 8.2.
                int floors = Math.Max(1, (int)(s.Y / 3.2f));
                for (int f = 0; f < floors; f++)
                {
                    float y = 1.8f + f * 3.2f;
                    var glass = _look.Lamps ? Color.FromHex("#FFD98A") : Color.FromHex("#6E8FB0");
                    // One box runs right through the building and is 0.08 wider than the walls, so
                    // it shows as a window band on two opposite sides. The next box does the same
                    // for the other two.
                    var windows = Visual(obj, "Windows", PrimitiveShape.Box, new Vector3(0, y, 0), new Vector3(s.X + 0.08f, 1.2f, s.Z * 0.8f), glass, shadows: false);
                    if (_look.Lamps) windows.material.emission = Color.FromHex("#8A6A2A");
                    Visual(obj, "WindowsSide", PrimitiveShape.Box, new Vector3(0, y, 0), new Vector3(s.X * 0.8f, 1.2f, s.Z + 0.08f), glass, shadows: false)
                        .material.emission = _look.Lamps ? Color.FromHex("#8A6A2A") : Color.Black;
                }
                break;
            // Kinds without a case of their own are drawn as a plain wall.
            default:
                Visual(obj, "Wall", PrimitiveShape.Box, new Vector3(0, s.Y / 2f, 0), s, _look.Wall);
                break;
        }
    }

    // ------------------------------------------------------------ coins and gates

    private void CoinRows()
    {
        int n = 1;
        foreach (var row in _level.CoinRows)
        {
            // The row object stays at the root's origin, so the start and end points keep their
            // level coordinates as its children.
            var gen = Child(_root, "CoinRow" + n++, Vector3.Zero);
            var start = Child(gen, "Start", row.Start);
            var end = Child(gen, "End", row.End);
            var g = gen.AddComponent(new GenerateCoin
            {
                startPosition = start.transform, endPosition = end.transform, Gap = row.Gap, numberOfCoins = row.Count, coin = _coin,
            });
            // Called directly, so the coins are made during the build. The component must hold its
            // ends, gap, count and template before this call.
            g.Generate();
        }
    }

    /// <summary>
    /// Builds a gate to drive through: a trigger as wide as the checkpoint, with poles just outside
    /// it. The poles get no collider, so clipping one does not stop a car.
    /// </summary>
    private void Checkpoint(CheckpointData cp)
    {
        var obj = Child(_root, cp.Name, cp.Position, cp.Yaw);
        obj.AddComponent(new BoxCollider { isTrigger = true, center = new Vector3(0, 3f, 0), size = new Vector3(cp.Width, 6f, 2f) });
        float x = cp.Width / 2f + 0.6f;
        var poleColor = Color.FromHex("#FF8A1F");
        // A cylinder is 2 tall at scale 1, so 3.5 gives a pole 7 high, and centring it at 3.5 puts
        // its foot on the ground. The banner's extra 1.2 of width reaches from pole centre to pole
        // centre.
        var a = Visual(obj, "PoleA", PrimitiveShape.Cylinder, new Vector3(-x, 3.5f, 0), new Vector3(0.7f, 3.5f, 0.7f), poleColor);
        var b = Visual(obj, "PoleB", PrimitiveShape.Cylinder, new Vector3(x, 3.5f, 0), new Vector3(0.7f, 3.5f, 0.7f), poleColor);
        Visual(obj, "Banner", PrimitiveShape.Box, new Vector3(0, 6.3f, 0), new Vector3(cp.Width + 1.2f, 1.1f, 0.35f), Color.FromHex("#162133"));
        Visual(obj, "Stripe", PrimitiveShape.Box, new Vector3(0, 6.3f, 0), new Vector3(cp.Width * 0.8f, 0.35f, 0.42f), Color.FromHex("#FFB020"), shadows: false)
            .material.emission = Color.FromHex("#604000");
        // Hands over the two pole renderers, so the checkpoint component can reach the poles
        // without searching for them by name.
        obj.AddComponent(new checkpoint { pole_A = a, pole_B = b });
    }

    /// <summary>
    /// The finish is recognised by the tag on the object that carries the trigger. The pillars,
    /// chequered banner and ground line are looks without colliders.
    /// </summary>
    private void Finish(FinishData f)
    {
        var obj = Child(_root, "Finish", f.Position, f.Yaw);
        obj.tag = "CompleteTag";
        obj.AddComponent(new BoxCollider { isTrigger = true, center = new Vector3(0, 3f, 0), size = new Vector3(f.Width, 6f, 3f) });
        float x = f.Width / 2f + 0.8f;
        foreach (float side in new[] { -1f, 1f })
            Visual(obj, "Pillar", PrimitiveShape.Box, new Vector3(side * x, 3.8f, 0), new Vector3(1.2f, 7.6f, 1.2f), Color.FromHex("#E8E8EC"));
        int squares = 12;
        // The banner spans the outer faces of the pillars: 0.8 + 0.6 on both sides adds 2.8 to the
        // width. A finish 9.2 wide gives squares 1 wide, centred from -5.5 to 5.5.
        float w = (f.Width + 2.8f) / squares;
        for (int i = 0; i < squares; i++)
            for (int row = 0; row < 2; row++)
                Visual(obj, "Check", PrimitiveShape.Box, new Vector3(-(f.Width + 2.8f) / 2f + (i + 0.5f) * w, 7.3f + row * 0.8f, 0),
                    new Vector3(w, 0.8f, 1.0f), (i + row) % 2 == 0 ? Color.FromHex("#111114") : Color.FromHex("#F6F6F6"), shadows: false);
        Visual(obj, "Line", PrimitiveShape.Box, new Vector3(0, 0.06f, 0), new Vector3(f.Width, 0.02f, 1.2f), Color.FromHex("#F6F6F6"), shadows: false);
    }

    /// <summary>
    /// The tag sits on the same object as the trigger, and it is the tag the mine field and the
    /// bomb's blast also carry, so the three count as one kind of danger.
    /// </summary>
    private void Barrel(Vector3 p)
    {
        var obj = Child(_root, "ExplosiveBarrel", p);
        obj.tag = "Explosive";
        obj.AddComponent(new BoxCollider { isTrigger = true, center = new Vector3(0, 0.9f, 0), size = new Vector3(1.3f, 1.8f, 1.3f) });
        BarrelVisual(obj, 0f);
        // The blast lives beside the barrel, so it still shows once the barrel is gone.
        obj.AddComponent(new ExplosiveBlast { ExpParticle = Effects.Explosion(_world, _root.transform, p + new Vector3(0, 0.8f, 0)) });
    }

    /// <summary>
    /// Draws a barrel from its base upwards and adds no tag or collider, so it serves both the live
    /// barrels and the mines, whose danger comes from the field's shared trigger.
    /// </summary>
    private void BarrelVisual(GameObject obj, float yaw)
    {
        Visual(obj, "Drum", PrimitiveShape.Cylinder, new Vector3(0, 0.6f, 0), new Vector3(1.0f, 0.6f, 1.0f), Color.FromHex("#C7282E"), euler: new Vector3(0, yaw, 0));
        Visual(obj, "Band", PrimitiveShape.Cylinder, new Vector3(0, 0.75f, 0), new Vector3(1.04f, 0.12f, 1.04f), Color.FromHex("#FFC400"), shadows: false);
        Visual(obj, "Lid", PrimitiveShape.Cylinder, new Vector3(0, 1.21f, 0), new Vector3(0.8f, 0.02f, 0.8f), Color.FromHex("#3A3A3A"), shadows: false);
    }

    /// <summary>
    /// The trigger and sound sit on the outer object, which keeps still, while a child does the
    /// turning. This keeps the collider from being moved by the spin.
    /// </summary>
    private void HealthPack(Vector3 p)
    {
        var obj = Child(_root, "HealthPack", p);
        obj.tag = "Health";
        obj.AddComponent(new BoxCollider { isTrigger = true, center = new Vector3(0, 1.3f, 0), size = new Vector3(2f, 2.4f, 2f) });
        obj.AddComponent(new AudioSource { clip = AudioClip.FromAsset("sounds/health_pickup.wav", 0.65f), volume = 0.9f });
        var spinner = Child(obj, "Spinner", new Vector3(0, 1.4f, 0));
        Visual(spinner, "Box", PrimitiveShape.Box, Vector3.Zero, new Vector3(1.1f, 1.1f, 1.1f), Color.FromHex("#F6F6F6"));
        // The strokes are 1.16 long against the box's 1.1, so they stand out 0.03 from its faces.
        // The first two cross on the X faces, and the third shows as an upright bar on the Z
        // faces.
        Visual(spinner, "CrossA", PrimitiveShape.Box, Vector3.Zero, new Vector3(1.16f, 0.3f, 0.8f), Color.FromHex("#E3242B"), shadows: false);
        Visual(spinner, "CrossB", PrimitiveShape.Box, Vector3.Zero, new Vector3(1.16f, 0.8f, 0.3f), Color.FromHex("#E3242B"), shadows: false);
        Visual(spinner, "CrossC", PrimitiveShape.Box, Vector3.Zero, new Vector3(0.3f, 0.8f, 1.16f), Color.FromHex("#E3242B"), shadows: false);
        var spin = spinner.AddComponent(new RotationTween { from = Vector3.Zero, to = new Vector3(0, 360, 0), duration = 2.5f, loop = LoopMode.Loop });
        spin.enabled = true;
    }

    /// <summary>
    /// Gives a zone its trigger, standing on the zone's position, and then the component that
    /// reacts to it. A kind without a case below would be left with a trigger and no reaction.
    /// </summary>
    private void Zone(ZoneData z)
    {
        var obj = Child(_root, z.Kind + "Zone", z.Position, z.Yaw);
        obj.AddComponent(new BoxCollider { isTrigger = true, center = new Vector3(0, z.Size.Y / 2f, 0), size = z.Size });
        switch (z.Kind)
        {
            case ZoneKind.CoinGift:
                var give = obj.AddComponent(new Give());
                // Bound to the controller by method name, with the zone's amount as the argument.
                // Using nameof makes the compiler catch a renamed method.
                give.OnTrg.Add(_run.Ui, nameof(UIController.GiveCoins), z.Amount);
                var gift = Child(obj, "Gift", new Vector3(0, 4.2f, 0));
                Visual(gift, "Box", PrimitiveShape.Box, Vector3.Zero, new Vector3(1.8f, 1.8f, 1.8f), Color.FromHex("#FFB020")).material.emission = Color.FromHex("#4A3000");
                Visual(gift, "RibbonA", PrimitiveShape.Box, Vector3.Zero, new Vector3(1.86f, 1.86f, 0.35f), Color.FromHex("#E3242B"), shadows: false);
                Visual(gift, "RibbonB", PrimitiveShape.Box, Vector3.Zero, new Vector3(0.35f, 1.86f, 1.86f), Color.FromHex("#E3242B"), shadows: false);
                gift.AddComponent(new RotationTween { from = Vector3.Zero, to = new Vector3(0, 360, 0), duration = 3f, loop = LoopMode.Loop }).enabled = true;
                break;
            case ZoneKind.Gate:
                Gate(obj, z);
                break;
            case ZoneKind.Camera:
                var cam = obj.AddComponent(new cameraChangeState());
                // The method name comes from the level data, so the compiler cannot check it.
                // Renaming a GameManagerScript method that levels call means changing those levels
                // too.
                cam.ontriggerEnter.Add(_run.Gm, z.Call, z.Value);
                break;
            case ZoneKind.Showcase:
                var show = obj.AddComponent(new cameraChangeState());
                show.ontriggerEnter.Add(_run.Gm, nameof(GameManagerScript.Active2ndcamera));
                break;
        }
    }

    /// <summary>
    /// Builds two posts and two leaves that hang from their inner faces. A zone 8 wide puts posts
    /// at ±4.5, hinges at ±4.05 and leaves 3.9 long, leaving a gap of 0.3 in the middle.
    /// </summary>
    private void Gate(GameObject zone, ZoneData z)
    {
        float half = z.Size.X / 2f + 0.5f;
        var leaves = new List<GameObject>();
        foreach (float side in new[] { -1f, 1f })
        {
            Visual(zone, "Post", PrimitiveShape.Box, new Vector3(side * half, 2.2f, 0), new Vector3(0.9f, 4.4f, 0.9f), Color.FromHex("#3B4452"));
            // The hinge is an empty object at the leaf's edge. The frame and bars are offset from
            // it towards the middle, so turning the hinge swings the leaf like a door instead of
            // spinning it about its centre.
            var hinge = Child(zone, side < 0 ? "GateLeft" : "GateRight", new Vector3(side * (half - 0.45f), 0, 0));
            float len = half - 0.6f;
            Visual(hinge, "Frame", PrimitiveShape.Box, new Vector3(-side * len / 2f, 1.6f, 0), new Vector3(len, 2.4f, 0.2f), Color.FromHex("#FFB020"));
            for (int i = 1; i < 5; i++)
                Visual(hinge, "Bar", PrimitiveShape.Box, new Vector3(-side * len * i / 5f, 1.6f, 0), new Vector3(0.14f, 2.5f, 0.26f), Color.FromHex("#1E1E22"), shadows: false);
            // The leaves extend in opposite directions from their hinges, so opposite angles make
            // them open to the same side.
            var swing = hinge.AddComponent(new RotationTween { from = Vector3.Zero, to = new Vector3(0, side < 0 ? -105 : 105, 0), duration = 0.9f, ease = Ease.QuadOut });
            // Switched off so that the gate starts shut; the leaves are then passed to the
            // Enterance component on the zone, whose trigger the player meets.
            swing.enabled = false;
            leaves.Add(hinge);
        }
        zone.AddComponent(new Enterance { enterancegate = leaves.ToArray() });
    }

    // ------------------------------------------------------------ enemies

    private void Enemy(EnemyData e, int n)
    {
        // The catalog places the vehicle first, and it joins the level's root afterwards with its
        // world position kept. Under the root it is removed together with the rest of the level.
        var v = VehicleCatalog.Build(_world, e.Vehicle, e.Position, MathUtil.FromEuler(0, e.Yaw, 0));
        v.name = "Enemy" + n;
        v.transform.SetParent(_root.transform, worldPositionStays: true);
        v.tag = "Enemy";
        // The vehicle from the catalog must carry VehicleParts, since the hull, health bar, smoke,
        // wreck and wheels used below are reached through it.
        var parts = v.GetComponent<VehicleParts>()!;
        // The hull is what touches the player first; a ram is told by the collider's tag.
        parts.collider.tag = "Enemy";
        // The bar's length (its z) shows the health left; across the car, a chasing player sees all of it.
        parts.healthBar.SetActive(true);
        parts.healthBar.transform.localRotation = MathUtil.FromEuler(0, 90, 0);
        // Just over the roof: a rammer right behind the player stays under the chase camera's line of sight.
        parts.healthBar.transform.localPosition -= new Vector3(0, 0.45f, 0);
        // Inactive renderers are included so that a part of the bar that is hidden at this moment
        // is also recoloured and resized.
        foreach (var bar in parts.healthBar.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            bar.material.color = Color.FromHex("#FF3B2F");
            bar.material.emission = Color.FromHex("#7A1008");
            bar.transform.localScale = new Vector3(0.1f, 0.12f, 1.4f);
        }
        var height = VehicleCatalog.Vehicles[e.Vehicle].Model.Height;
        Effects.VehicleSmoke(parts.smoke);
        Effects.WreckFire(_world, parts.wrecked, height);

        // An enemy without waypoints gets a null path; one with waypoints gets a closed loop
        // through them in the order of the level data.
        WaypointPath? path = null;
        if (e.Waypoints.Count > 0)
        {
            // The path hangs from the root and not from the vehicle, as waypoints that were
            // children of the car would travel along with it.
            path = Child(_root, v.name + "Path", Vector3.Zero).AddComponent(new WaypointPath { loop = true });
            foreach (var p in e.Waypoints) Child(path.gameObject, "Waypoint", p);
        }
        // A ramming enemy gets the derived driver; path and speed are set the same way for both,
        // before the component is attached.
        CarAIDriver ai = e.Rams ? new EnemyAIDriver() : new CarAIDriver();
        ai.waypointPath = path;
        ai.maximumSpeed = e.Speed;
        v.AddComponent(ai);
        var car = parts.car;
        v.AddComponent(new EnemyDamage
        {
            // Strong enough that a ram leaves a dent a chasing player can see; the 0.5 m bound keeps it a dent.
            useDamage = true, damageMultiplier = 3f,
            FrontLeftWheelTransform = car.FrontLeftWheel?.transform, FrontRightWheelTransform = car.FrontRightWheel?.transform,
            RearLeftWheelTransform = car.RearLeftWheel?.transform, RearRightWheelTransform = car.RearRightWheel?.transform,
        });
        v.AddComponent(new HealthScript
        {
            startingHealth = e.Health, destroyedObjects = parts.wrecked, NotDestroyedObjects = parts.intact, HealthBar = parts.healthBar,
            SmokeParticle = parts.smoke, Wheel = parts.wheels, ActionAfterHit = (EnemyAi)(int)e.ActionAfterHit,
        });
    }

    // ------------------------------------------------------------ hazards

    private void Hazard(HazardData h)
    {
        switch (h.Kind)
        {
            case HazardKind.Bomb: Bomb(h); break;
            case HazardKind.Spawner: Spawner(h); break;
            case HazardKind.FireTruck: FireTruck(h); break;
            case HazardKind.Rope: Rope(h); break;
            case HazardKind.Spectators: Spectators(h); break;
            case HazardKind.Spinner: Spinner(h); break;
            // Kinds not listed above fall through to the spark trigger, so a new kind needs a case
            // here or it turns into sparks.
            default: Sparks(h); break;
        }
    }

    /// <summary>
    /// The outer object holds the script and has two children, the visible device and the blast.
    /// Keeping the script on neither lets it handle both of them, one as its target and the other
    /// as its explosion.
    /// </summary>
    private void Bomb(HazardData h)
    {
        var obj = Child(_root, "Bomb", h.Position, h.Yaw);
        var bomb = Child(obj, "Device", Vector3.Zero);
        Visual(bomb, "Shell", PrimitiveShape.Sphere, new Vector3(0, 0.55f, 0), new Vector3(1.1f, 1.1f, 1.1f), Color.FromHex("#1E1F24"));
        Visual(bomb, "Fuse", PrimitiveShape.Cylinder, new Vector3(0, 1.2f, 0), new Vector3(0.12f, 0.15f, 0.12f), Color.FromHex("#8A6A3A"), shadows: false);
        Visual(bomb, "Lamp", PrimitiveShape.Sphere, new Vector3(0, 1.38f, 0), new Vector3(0.22f, 0.22f, 0.22f), Color.FromHex("#FF3020"), shadows: false)
            .material.emission = Color.FromHex("#FF2010");
        // The ring on the ground shows how far the blast reaches.
        Visual(bomb, "Ring", PrimitiveShape.Cylinder, new Vector3(0, 0.04f, 0), new Vector3(h.Radius * 2f, 0.01f, h.Radius * 2f),
            new Color(0.85f, 0.12f, 0.08f, 0.35f), shadows: false).material.transparent = true;

        var blast = Effects.Explosion(_world, obj.transform, h.Position + new Vector3(0, 0.8f, 0));
        // The explosion is raised by 0.8, and this offset takes that off again so that the trigger
        // is centred at ground level, like the ring.
        var zone = Child(blast, "Blast", new Vector3(0, -0.8f, 0));
        zone.tag = "Explosive";
        zone.AddComponent(new SphereCollider { isTrigger = true, radius = h.Radius });
        // The blast hurts in the moment it goes off, not for as long as the flames burn.
        zone.AddComponent(new DisableMe { time = 0.3f });
        obj.AddComponent(new bombexplosionscript { Target = bomb, ExpParticle = blast, TimeToInstantiateParticle = h.Delay });
    }

    /// <summary>
    /// Builds a solid stand and a muzzle that carries the spawning component. Bullets come from the
    /// height of the head, while crates start 6 up and fall. A spawner makes its own template.
    /// </summary>
    private void Spawner(HazardData h)
    {
        var obj = Child(_root, h.Spawns == SpawnKind.Bullet ? "BulletSpawner" : "CrateSpawner", h.Position, h.Yaw);
        Visual(obj, "Base", PrimitiveShape.Box, new Vector3(0, 0.6f, 0), new Vector3(1.6f, 1.2f, 1.6f), Color.FromHex("#3B4452"));
        Visual(obj, "Head", PrimitiveShape.Cylinder, new Vector3(0, 1.6f, 0), new Vector3(1.1f, 0.4f, 1.1f), Color.FromHex("#5A6577"));
        var spawn = Child(obj, "Muzzle", new Vector3(0, h.Spawns == SpawnKind.Bullet ? 1.6f : 6f, 0));
        obj.AddComponent(new BoxCollider { center = new Vector3(0, 1f, 0), size = new Vector3(1.6f, 2f, 1.6f) });
        var template = h.Spawns == SpawnKind.Bullet ? BulletTemplate() : CrateTemplate();
        spawn.AddComponent(new flash { SpawnObject = template, spawntime = h.Interval, distancetospawn = h.Range });
    }

    /// <summary>
    /// The bullet is a trigger, so it passes through what it touches without pushing it. The tag,
    /// trigger and behaviour sit on the top object; the child is just the drawn streak, stretched
    /// along Z.
    /// </summary>
    private GameObject BulletTemplate()
    {
        var t = _world.CreateTemplate("Bullet");
        t.tag = "Bullet";
        t.AddComponent(new SphereCollider { isTrigger = true, radius = 0.2f });
        var tracer = _world.CreateObject("Tracer", t.transform);
        tracer.transform.localScale = new Vector3(0.18f, 0.18f, 0.7f);
        tracer.AddComponent(new MeshRenderer
        {
            shape = PrimitiveShape.Box, castShadows = false,
            material = new Material(Color.FromHex("#FFD34A"), "Tracer") { unlit = true, emission = Color.FromHex("#FFB000") },
        });
        t.AddComponent(new Bullet());
        return t;
    }

    /// <summary>
    /// Unlike the bullet, a crate has a mass and a solid collider, so it falls and can be shoved.
    /// The drawn box has the collider's size; change both together.
    /// </summary>
    private GameObject CrateTemplate()
    {
        var t = _world.CreateTemplate("Crate");
        t.tag = "Props";
        t.AddComponent(new Rigidbody { mass = 25f });
        t.AddComponent(new BoxCollider { size = new Vector3(1.2f, 1.2f, 1.2f) });
        var box = _world.CreateObject("Box", t.transform);
        box.transform.localScale = new Vector3(1.2f, 1.2f, 1.2f);
        box.AddComponent(new MeshRenderer { shape = PrimitiveShape.Box, material = new Material(Color.FromHex("#A8753E"), "Crate") });
        // A lost crate does not lie about for ever.
        t.AddComponent(new DisableMe { time = 20f, destroy = true });
        return t;
    }

    /// <summary>
    /// A solid box stands in for the whole truck, and the visible parts have no colliders. The roof
    /// weapon is an object of its own, so it can be turned without moving the truck.
    /// </summary>
    private void FireTruck(HazardData h)
    {
        var truck = Child(_root, "AttackTruck", h.Position, h.Yaw);
        truck.AddComponent(new BoxCollider { center = new Vector3(0, 1.6f, 0), size = new Vector3(2.6f, 3.2f, 8f) });
        Visual(truck, "Trailer", PrimitiveShape.Box, new Vector3(0, 1.9f, -1.2f), new Vector3(2.5f, 2.6f, 5.4f), Color.FromHex("#5C2A22"));
        Visual(truck, "Cab", PrimitiveShape.Box, new Vector3(0, 1.5f, 2.6f), new Vector3(2.4f, 2.2f, 2f), Color.FromHex("#B8342A"));
        Visual(truck, "Glass", PrimitiveShape.Box, new Vector3(0, 2f, 3.62f), new Vector3(2.1f, 0.8f, 0.05f), Color.FromHex("#28364A"), shadows: false);
        foreach (var z in new[] { -3.2f, -1.2f, 2.6f })
            foreach (float side in new[] { -1.15f, 1.15f })
                Visual(truck, "Wheel", PrimitiveShape.Cylinder, new Vector3(side, 0.5f, z), new Vector3(1f, 0.2f, 1f), Color.FromHex("#111114"),
                    euler: new Vector3(0, 0, 90));
        // The flamethrower on the roof: its nose is the aimer, turned to a new heading before each shot.
        var aimer = Child(truck, "Flamethrower", new Vector3(0, 3.6f, 0.5f));
        // Tips the nose 14 degrees below level, towards the ground in front of the truck.
        aimer.transform.localRotation = MathUtil.FromEuler(14f, 0, 0);
        Visual(aimer, "Barrel", PrimitiveShape.Cylinder, new Vector3(0, 0, 0.8f), new Vector3(0.35f, 0.8f, 0.35f), Color.FromHex("#2B2F36"), euler: new Vector3(90, 0, 0));
        // The barrel lies along local Z from 0 to 1.6, so the flame starts just beyond its mouth.
        // As a child of the aimer it follows the aim.
        var flame = Effects.Flame(_world, aimer.transform, new Vector3(0, 0, 1.7f));
        flame.transform.localRotation = MathUtil.FromEuler(90, 0, 0);
        flame.SetActive(true);
        // The first truck in a level creates the bonfire template, and later trucks reuse it.
        truck.AddComponent(new attackontruck { BigRigGameobject = aimer, BonFire = _bonFire ??= Effects.BonFireTemplate(_world) });
    }

    /// <summary>
    /// Stays null until the first FireTruck hazard is built. It belongs to the builder, so a
    /// template is shared within one level's build and not between levels.
    /// </summary>
    private GameObject? _bonFire;

    /// <summary>
    /// The post takes X and Z from the hazard but stands on the ground height whatever the hazard's
    /// Y. The pole is set 1.4 to the side, and the arm reaches back over the middle, where the rope
    /// hangs.
    /// </summary>
    private void Rope(HazardData h)
    {
        // A post with an arm; the rope hangs from the arm, from the ground up to the rope's length.
        var post = Child(_root, "RopePost", h.Position with { Y = _level.GroundHeight }, h.Yaw);
        float top = h.Length + 0.3f;
        Visual(post, "Pole", PrimitiveShape.Box, new Vector3(-1.4f, top / 2f, 0), new Vector3(0.3f, top, 0.3f), Color.FromHex("#6B4A2B"));
        Visual(post, "Arm", PrimitiveShape.Box, new Vector3(-0.7f, top, 0), new Vector3(1.7f, 0.25f, 0.25f), Color.FromHex("#6B4A2B"));
        post.AddComponent(new BoxCollider { center = new Vector3(-1.4f, top / 2f, 0), size = new Vector3(0.3f, top, 0.3f) });
        var holder = Child(post, "Links", Vector3.Zero);
        // A kinematic body is not moved by forces, so the links are parented to something that
        // stays put while they swing.
        holder.AddComponent(new Rigidbody { isKinematic = true });

        // A template is made for each rope because the capsule, joint and strand sizes depend on
        // that hazard's link distance.
        var link = _world.CreateTemplate("RopeLink");
        link.tag = "Rope";
        link.AddComponent(new Rigidbody { mass = 2f, drag = 0.3f, angularDrag = 0.5f });
        link.AddComponent(new CapsuleCollider { radius = 0.09f, height = h.LinkDistance });
        // The joint sits at the top end of the link, half a link distance above its centre, where
        // it meets the link above.
        link.AddComponent(new CharacterJoint { anchor = new Vector3(0, h.LinkDistance / 2f, 0) });
        var strand = _world.CreateObject("Strand", link.transform);
        // The cylinder is 2 tall at scale 1, so 0.55 draws the strand 1.1 link distances long.
        // Neighbouring strands overlap a little, and the rope shows no gaps while it is straight.
        strand.transform.localScale = new Vector3(0.16f, h.LinkDistance * 0.55f, 0.16f);
        strand.AddComponent(new MeshRenderer { shape = PrimitiveShape.Cylinder, material = new Material(Color.FromHex("#C9A66B"), "Rope") });

        // The links stand at the rope object's height × the link distance × their number: at a height of 1 the top link is at the rope's length.
        var rope = Child(post, "Rope", new Vector3(0, 1f, 0));
        rope.AddComponent(new RopeSpring
        {
            partPrefab = link, parentObject = holder, length = h.Length, partDistance = h.LinkDistance,
            spanLast = h.HoldTop, spanfirst = h.HoldBottom, spwan = true,
        });
    }

    /// <summary>
    /// Places the fans 1.1 apart and centred on the stand: four of them stand at X = -1.65, -0.55,
    /// 0.55 and 1.65. Odd ones go to the back row, at 0.95, the top of the step; the others stand
    /// at 0.5, the top of the stand.
    /// </summary>
    private void Spectators(HazardData h)
    {
        var stand = Child(_root, "Spectators", h.Position, h.Yaw);
        float width = h.Count * 1.1f;
        Visual(stand, "Stand", PrimitiveShape.Box, new Vector3(0, 0.25f, 0), new Vector3(width + 1f, 0.5f, 2.4f), Color.FromHex("#8C8F96"));
        Visual(stand, "Step", PrimitiveShape.Box, new Vector3(0, 0.6f, 0.6f), new Vector3(width + 1f, 0.7f, 1.1f), Color.FromHex("#9EA1A8"));
        stand.AddComponent(new BoxCollider { center = new Vector3(0, 0.5f, 0), size = new Vector3(width + 1f, 1f, 2.4f) });
        var shirts = new[] { "#E3242B", "#2F6FDE", "#F2B134", "#2FA55A", "#F4F4F4", "#8A3FD1", "#FF7A1A" };
        for (int i = 0; i < h.Count; i++)
        {
            float x = -width / 2f + 0.55f + i * 1.1f;
            bool back = i % 2 == 1;
            var fan = Child(stand, "Fan", new Vector3(x, back ? 0.95f : 0.5f, back ? 0.6f : -0.4f));
            // The animation moves Body, not the fan, because its position keys start from zero and
            // would otherwise pull the fan away from its place. The names Body and Arms are the
            // paths in CrowdMoves and must match them.
            var body = Child(fan, "Body", Vector3.Zero);
            // Stepping by 3 through 7 shirts gives seven fans in a row seven different colours,
            // and the stand's X position shifts the start. At X = 12 the first fan takes index 5
            // and the second 15 % 7 = 1.
            Visual(body, "Torso", PrimitiveShape.Cylinder, new Vector3(0, 0.75f, 0), new Vector3(0.5f, 0.45f, 0.35f), Color.FromHex(shirts[(int)((uint)(i * 3 + (int)MathF.Abs(h.Position.X)) % shirts.Length)]));
            Visual(body, "Head", PrimitiveShape.Sphere, new Vector3(0, 1.42f, 0), new Vector3(0.34f, 0.34f, 0.34f), Color.FromHex("#E0B48C"));
            var arms = Child(body, "Arms", new Vector3(0, 1.1f, 0));
            Visual(arms, "ArmL", PrimitiveShape.Box, new Vector3(-0.32f, 0.2f, 0), new Vector3(0.12f, 0.55f, 0.12f), Color.FromHex("#E0B48C"), shadows: false);
            Visual(arms, "ArmR", PrimitiveShape.Box, new Vector3(0.32f, 0.2f, 0), new Vector3(0.12f, 0.55f, 0.12f), Color.FromHex("#E0B48C"), shadows: false);
            // The pace cycles through 0.9, 1.13 and 1.36, so neighbours drift out of step instead
            // of moving as one.
            fan.AddComponent(new Animator { controller = CrowdMoves(0.9f + 0.23f * (i % 3)) });
            fan.AddComponent(new CrowdState { ID = i % 3, Clap = h.Clap, Celeberate = h.Celebrate });
        }
    }

    /// <summary>A spectator's moves: standing, clapping (arms up and down, a little bounce) and celebrating (jumps).</summary>
    private static AnimatorController CrowdMoves(float pace)
    {
        // The pace multiplies both the clip lengths and the key times, so a larger value means
        // slower moves. Scaling just one of them would cut a move short or leave a pause.
        var c = new AnimatorController("Crowd").Bool("Clap").Float("animID").Bool("Celebrate");
        var l = c.BaseLayer;
        l.AddState("Idle").Loop();
        // The last key repeats the first, which lets the loop restart without a jump. The same
        // holds for the celebration.
        l.AddState("Clap").Length(0.5f * pace).Loop()
            .AnimatePosition("Body", Interpolation.Smooth, (0f, Vector3.Zero), (0.25f * pace, new Vector3(0, 0.08f, 0)), (0.5f * pace, Vector3.Zero))
            .AnimateRotation("Body/Arms", Interpolation.Smooth, (0f, Vector3.Zero), (0.25f * pace, new Vector3(-35, 0, 0)), (0.5f * pace, Vector3.Zero));
        l.AddState("Celebrate").Length(0.7f * pace).Loop()
            .AnimatePosition("Body", Interpolation.Smooth, (0f, Vector3.Zero), (0.35f * pace, new Vector3(0, 0.45f, 0)), (0.7f * pace, Vector3.Zero))
            .AnimateScale("Body/Arms", Interpolation.Smooth, (0f, Vector3.One), (0.35f * pace, new Vector3(1, 1.5f, 1)), (0.7f * pace, Vector3.One));
        // Celebrating can interrupt clapping because it may start from whichever state is playing,
        // while clapping starts from Idle.
        l.AddAnyStateTransition("Celebrate", 0.2f).If("Celebrate");
        l.AddTransition("Idle", "Clap", 0.2f).If("Clap");
        return c;
    }

    /// <summary>
    /// Puts a sign on top of a pole, with its centre at the pole's end. A sign 2 high gives a pole
    /// of 4 and a board from 3 to 5, so its lower edge stays more than 2 above the base.
    /// </summary>
    private void Spinner(HazardData h)
    {
        var post = Child(_root, "SpinnerPost", h.Position, h.Yaw);
        float top = h.Size.Y + 2f;
        Visual(post, "Pole", PrimitiveShape.Cylinder, new Vector3(0, top / 2f, 0), new Vector3(0.4f, top / 2f, 0.4f), Color.FromHex("#2B2F36"));
        post.AddComponent(new CapsuleCollider { center = new Vector3(0, top / 2f, 0), radius = 0.2f, height = top });
        var sign = Child(post, "Spinner", new Vector3(0, top, 0));
        sign.AddComponent(new BoxCollider { size = new Vector3(h.Size.X, h.Size.Y, 0.4f) });
        Visual(sign, "Board", PrimitiveShape.Box, Vector3.Zero, new Vector3(h.Size.X, h.Size.Y, 0.3f), Color.FromHex("#F6F6F6"));
        Visual(sign, "StripeA", PrimitiveShape.Box, new Vector3(-h.Size.X / 4f, 0, 0), new Vector3(h.Size.X / 6f, h.Size.Y * 0.9f, 0.34f), Color.FromHex("#E3242B"), shadows: false);
        Visual(sign, "StripeB", PrimitiveShape.Box, new Vector3(h.Size.X / 4f, 0, 0), new Vector3(h.Size.X / 6f, h.Size.Y * 0.9f, 0.34f), Color.FromHex("#E3242B"), shadows: false);
        // The collider is on the same object as the rotator, so the solid sign turns with the
        // drawn one. The two flags choose the axes.
        sign.AddComponent(new ObjectRotator { UseXaxis = h.DragX, UseYaxis = h.DragY });
    }

    /// <summary>
    /// Builds a trigger between two posts, with one spark effect and one flame on top of each post.
    /// The posts stand clear of the trigger and have no colliders.
    /// </summary>
    private void Sparks(HazardData h)
    {
        var obj = Child(_root, "SparkTrigger", h.Position, h.Yaw);
        obj.tag = "ParticlesTag";
        obj.AddComponent(new BoxCollider { isTrigger = true, center = new Vector3(0, h.Size.Y / 2f, 0), size = h.Size });
        float half = h.Size.X / 2f + 0.8f;
        var sparks = new List<GameObject>();
        var flames = new List<GameObject>();
        foreach (float side in new[] { -1f, 1f })
        {
            Visual(obj, "Post", PrimitiveShape.Box, new Vector3(side * half, 2f, 0), new Vector3(0.8f, 4f, 0.8f), Color.FromHex("#2B2F36"));
            Visual(obj, "Cap", PrimitiveShape.Box, new Vector3(side * half, 4.1f, 0), new Vector3(1f, 0.2f, 1f), Color.FromHex("#FFB020"), shadows: false)
                .material.emission = Color.FromHex("#5A3A00");
            sparks.Add(Effects.Sparks(_world, obj.transform, new Vector3(side * half, 4.3f, 0)));
            flames.Add(Effects.Flame(_world, obj.transform, new Vector3(side * half, 4.3f, 0)));
        }
        // Both arrays are filled in the same order, left post first, so the same index means the
        // same post.
        var parts = new PArtscript { sparkpart = sparks.ToArray(), fire_flame = flames.ToArray() };
        obj.AddComponent(parts);
        // Woken by the player's vehicle driving in.
        parts.enabled = false;
    }

    // ------------------------------------------------------------ scenery

    private void Scenery()
    {
        // Counts the visited samples over all roads, including those where nothing is placed, so a
        // rejected tree does not change the scatter of the ones after it.
        int n = 0;
        foreach (var (curve, hw) in _roads.ToArray())
        {
            var rights = RoadGeometry.Rights(curve);
            // Visits samples 2, 7, 12 and so on. The lamp test below passes at 2, 17 and 32, so a
            // lamp is considered at every third visit.
            for (int i = 2; i < curve.Count; i += 5, n++)
            {
                if (_look.Trees)
                {
                    float side = Hash(n) > 0.5f ? 1f : -1f;
                    // The tree stands between 7 and 19 beyond the road's edge, on a side chosen by
                    // the hash, with a small shift in Z. The spot may still fall near a bend,
                    // another road or a block; then it is skipped and no second spot is tried.
                    var p = curve[i] + rights[i] * side * (hw + 7f + 12f * Hash(n + 7)) + new Vector3(0, 0, 2f * Hash(n + 13));
                    p.Y = _level.GroundHeight;
                    if (Clear(p, 5f)) Tree(p, 0.8f + 0.5f * Hash(n + 21));
                }
                if (_look.Lamps && i % 15 == 2)
                {
                    // Lamps stand on the right, 1.8 from the edge, and are tested with 1.5, so
                    // their own road does not rule them out on a straight. They keep the road's
                    // height, whereas trees are put on the ground.
                    var p = curve[i] + rights[i] * (hw + 1.8f);
                    if (Clear(p, 1.5f)) Lamp(p, curve[i]);
                }
            }
        }
        if (_level.Theme == LevelTheme.Canyon)
        {
            // Far mesas frame the canyon.
            for (int i = 0; i < 16; i++)
            {
                // The mesas form a ring about the fixed point X = 20, Z = 280, not about the
                // roads. Its radius is 260 to 320 along X and 330 to 390 along Z, and the spots
                // are not tested with Clear.
                float a = i / 16f * MathF.Tau;
                var p = new Vector3(20 + MathF.Cos(a) * (260 + 60 * Hash(i + 50)), _level.GroundHeight, 280 + MathF.Sin(a) * (330 + 60 * Hash(i + 60)));
                var size = new Vector3(40 + 30 * Hash(i + 70), 30 + 40 * Hash(i + 80), 40 + 30 * Hash(i + 90));
                var mesa = Child(_root, "Mesa", p, 360 * Hash(i + 95));
                Visual(mesa, "Rock", PrimitiveShape.Box, new Vector3(0, size.Y / 2f, 0), size, _look.Rock);
                Visual(mesa, "Top", PrimitiveShape.Box, new Vector3(0, size.Y + 1f, 0), new Vector3(size.X * 0.8f, 2f, size.Z * 0.8f), _look.Rock.Scaled(1.15f));
            }
        }
    }

    /// <summary>True when a point is away from every road by more than <paramref name="clearance"/>.</summary>
    private bool Clear(Vector3 p, float clearance)
    {
        // Distances are measured on the ground plane to the curve's sample points, so height is
        // ignored and a bridge overhead also counts. Comparing squares saves a root. A point
        // exactly at the limit passes.
        foreach (var (curve, hw) in _roads)
            foreach (var c in curve)
                if (Vector2.DistanceSquared(new(p.X, p.Z), new(c.X, c.Z)) < (hw + clearance) * (hw + clearance)) return false;
        // Blocks are tested too, with a fixed margin and not the clearance. The block's yaw is
        // ignored, and 30% of its longer side is added as room for a turned one: a block 10 by 4
        // keeps points out within 11 along X and 8 along Z.
        foreach (var b in _level.Blocks)
            if (MathF.Abs(p.X - b.Position.X) < b.Size.X / 2f + 3f + MathF.Max(b.Size.X, b.Size.Z) * 0.3f
                && MathF.Abs(p.Z - b.Position.Z) < b.Size.Z / 2f + 3f + MathF.Max(b.Size.X, b.Size.Z) * 0.3f) return false;
        return true;
    }

    /// <summary>
    /// Scaling the tree object scales its drawn parts together. Just the trunk is solid, so a car
    /// can brush through the crown.
    /// </summary>
    private void Tree(Vector3 p, float scale)
    {
        var tree = Child(_root, "Tree", p);
        tree.transform.localScale = new Vector3(scale);
        Visual(tree, "Trunk", PrimitiveShape.Cylinder, new Vector3(0, 1.3f, 0), new Vector3(0.55f, 1.3f, 0.55f), _look.Trunk);
        Visual(tree, "Crown", PrimitiveShape.Sphere, new Vector3(0, 3.8f, 0), new Vector3(3.6f, 3.4f, 3.6f), _look.Foliage);
        Visual(tree, "Top", PrimitiveShape.Sphere, new Vector3(0.3f, 5.3f, -0.2f), new Vector3(2.4f, 2.3f, 2.4f), _look.Foliage.Scaled(1.12f));
        tree.AddComponent(new CapsuleCollider { center = new Vector3(0, 2f, 0), radius = 0.35f, height = 4f });
    }

    /// <summary>
    /// The post is drawn without a collider. The head is moved 1.2 towards the road, which needs
    /// the lamp and the road point to differ in X or Z, as a zero direction cannot be normalised;
    /// the caller's sideways offset sees to that.
    /// </summary>
    private void Lamp(Vector3 p, Vector3 roadPoint)
    {
        var lamp = Child(_root, "StreetLamp", p);
        lamp.layer = Layers.StreetLight;
        Visual(lamp, "Post", PrimitiveShape.Box, new Vector3(0, 3.5f, 0), new Vector3(0.25f, 7f, 0.25f), Color.FromHex("#2B2F36"));
        var towards = Vector3.Normalize(new Vector3(roadPoint.X - p.X, 0, roadPoint.Z - p.Z)) * 1.2f;
        // The offset is worked out in level axes and used as a local position, which holds because
        // the lamp is created without a turn.
        Visual(lamp, "Head", PrimitiveShape.Box, new Vector3(towards.X, 7f, towards.Z), new Vector3(1.0f, 0.3f, 1.0f), Color.FromHex("#FFE6A8"), shadows: false)
            .material.emission = Color.FromHex("#FFD27A");
    }

    // ------------------------------------------------------------ helpers

    private static float Hash(int n)
    {
        // Gives a repeatable number for n, so a level looks the same whenever it is built. The
        // products wrap around in 32 bits, which is part of the mixing. Zero stays zero through
        // these steps, so Hash(0) is 0.
        uint h = (uint)n * 2654435761u;
        h ^= h >> 15;
        h *= 2246822519u;
        h ^= h >> 13;
        // Keeps 24 bits, which a float holds exactly, so the result runs from 0 up to but not
        // including 1.
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    /// <summary>
    /// The position and yaw are relative to the parent, so parts of a turned object turn with it. A
    /// yaw of 0 leaves the new object's rotation untouched.
    /// </summary>
    private GameObject Child(GameObject parent, string name, Vector3 position, float yaw = 0f)
    {
        var go = _world.CreateObject(name, parent.transform);
        go.transform.localPosition = position;
        if (yaw != 0f) go.transform.localRotation = MathUtil.FromEuler(0, yaw, 0);
        return go;
    }

    /// <summary>
    /// Adds a drawn shape without a collider; solid parts get theirs from the caller. The material
    /// is made anew for the shape, so a caller can change the returned renderer's emission without
    /// affecting others. For a cylinder the Y size is half the height.
    /// </summary>
    private MeshRenderer Visual(GameObject parent, string name, PrimitiveShape shape, Vector3 localPosition, Vector3 size, Color color,
        bool shadows = true, Vector3? euler = null)
    {
        var go = _world.CreateObject(name, parent.transform);
        go.transform.localPosition = localPosition;
        if (euler is Vector3 e) go.transform.localRotation = MathUtil.FromEuler(e);
        // Primitives: the box and sphere are 1 across, the cylinder 1 across and 2 tall.
        go.transform.localScale = size;
        return go.AddComponent(new MeshRenderer { shape = shape, material = new Material(color, name), castShadows = shadows });
    }

    /// <summary>
    /// The object stays at its parent's origin, so the mesh must be in the parent's coordinates. No
    /// collider is added, which is why callers that need one pass the same mesh data to a
    /// MeshCollider.
    /// </summary>
    private GameObject MeshObject(GameObject parent, string name, Mesh mesh, Color color, bool unlit = false)
    {
        var go = _world.CreateObject(name, parent.transform);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent(new MeshRenderer { material = new Material(color, name) { unlit = unlit }, castShadows = false });
        return go;
    }
}
