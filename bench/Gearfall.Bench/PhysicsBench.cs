using System.Numerics;
using BenchmarkDotNet.Attributes;
using Gearfall.Engine;
using Gearfall.Engine.Physics;
using Gearfall.Engine.Rendering;

namespace Gearfall.Bench;

/// <summary>
/// One physics step of a driving scene: a car-sized box held up by four suspension ray casts and driven
/// round a loop, a 5,000-triangle terrain mesh and 100 trigger volumes along and beside the loop.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private const float Dt = 1f / 100f;
    private World _world = null!;
    private Rigidbody _car = null!;
    private readonly Vector3[] _wheels =
    {
        new(-0.8f, -0.3f, 1.4f), new(0.8f, -0.3f, 1.4f), new(-0.8f, -0.3f, -1.4f), new(0.8f, -0.3f, -1.4f),
    };
    private float _angle;

    [GlobalSetup(Target = nameof(Step))]
    public void Setup()
    {
        _world = new World();
        _world.Scenes.Add("bench", w =>
        {
            w.CreateObject("terrain").AddComponent(new MeshCollider { sharedMesh = Terrain(200f, 50) });
            for (int i = 0; i < 100; i++)
            {
                // Half the zones sit on the loop the car drives (radius 40 m), half just off it.
                float a = i * MathF.Tau / 100f;
                float r = i % 2 == 0 ? 40f : 55f;
                var zone = w.CreateObject("zone" + i, new Vector3(MathF.Cos(a) * r, Height(MathF.Cos(a) * r, MathF.Sin(a) * r) + 1f, MathF.Sin(a) * r));
                zone.AddComponent(new BoxCollider { size = new Vector3(3f, 3f, 1f), isTrigger = true });
                zone.AddComponent<Zone>();
            }
            var car = w.CreateObject("car", new Vector3(40f, Height(40f, 0f) + 0.9f, 0f));
            car.AddComponent(new BoxCollider { size = new Vector3(1.9f, 1.0f, 4.4f) });
            _car = car.AddComponent(new Rigidbody { mass = 1200f, collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic });
            _car.centerOfMass = new Vector3(0f, -0.3f, 0f);
        });
        _world.Scenes.LoadNow(0);
        // Drive a few laps' worth of steps so that pools, pair tables and the tree reach their working size.
        for (int i = 0; i < 3000; i++) Step();
        // The scene must be what it claims: the car rides above the terrain and drives through zones.
        var p = _car.position;
        int visits = _world.FindObjectsOfType<Zone>().Sum(z => z.Visits);
        if (p.Y < Height(p.X, p.Z) || p.Y > Height(p.X, p.Z) + 3f || visits < 50)
            throw new InvalidOperationException($"bench scene broken: car at {p}, {visits} zone visits");
        Console.WriteLine($"// car at {p}, {visits} zone visits, {_world.Physics.ContactPairCount} pairs");
    }

    private World _pile = null!;
    private readonly List<Rigidbody> _boxes = new();

    /// <summary>Twenty boxes kept sliding on the terrain: collision enter/stay/exit with contacts every step.</summary>
    [GlobalSetup(Target = nameof(StepWithContacts))]
    public void SetupContacts()
    {
        _pile = new World();
        _pile.Scenes.Add("pile", w =>
        {
            w.CreateObject("terrain").AddComponent(new MeshCollider { sharedMesh = Terrain(200f, 50) });
            for (int i = 0; i < 20; i++)
            {
                float x = (i % 5) * 3f - 6f, z = (i / 5) * 3f - 4.5f;
                var go = w.CreateObject("box" + i, new Vector3(x, Height(x, z) + 1f, z));
                go.AddComponent(new BoxCollider { size = new Vector3(1f, 0.6f, 1.4f) });
                go.AddComponent<ContactReader>();
                _boxes.Add(go.AddComponent(new Rigidbody { mass = 50f }));
            }
        });
        _pile.Scenes.LoadNow(0);
        for (int i = 0; i < 2000; i++) StepWithContacts();
        int heard = _pile.FindObjectsOfType<ContactReader>().Sum(r => r.Contacts);
        if (heard == 0) throw new InvalidOperationException("bench scene broken: no contacts heard");
        Console.WriteLine($"// {heard} contact points read, {_pile.Physics.ContactPairCount} pairs");
    }

    private sealed class ContactReader : Behaviour
    {
        public int Contacts;
        public override void OnCollisionStay(Collision collision)
        {
            for (int i = 0; i < collision.contactCount; i++) Contacts += collision.GetContact(i).separation < 1f ? 1 : 0;
        }
    }

    [Benchmark]
    public void StepWithContacts()
    {
        // Push the boxes to and fro so they keep sliding, hopping and landing.
        int phase = (_pile.Physics.StepCount / 100) % 2 == 0 ? 1 : -1;
        foreach (var b in _boxes)
        {
            b.AddForce(new Vector3(phase * 600f, 0f, 0f));
            if (_pile.Physics.StepCount % 150 == 0) b.AddForce(new Vector3(0f, 250f, 0f), ForceMode.Impulse);
        }
        _pile.Physics.Step(Dt);
    }

    private sealed class Zone : Behaviour
    {
        public int Visits;
        public override void OnTriggerEnter(Collider other) => Visits++;
    }

    [Benchmark]
    public void Step()
    {
        var physics = _world.Physics;
        var rot = _car.rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        for (int i = 0; i < _wheels.Length; i++)
        {
            var mount = _car.transform.TransformPoint(_wheels[i]);
            if (!physics.Raycast(mount, -up, out var hit, 1.0f, PhysicsWorld.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)) continue;
            float compression = 1.0f - hit.distance;
            float damper = Vector3.Dot(_car.GetPointVelocity(mount), up);
            _car.AddForceAtPosition(up * (compression * 60000f - damper * 5000f), hit.point);
        }
        // Steer round the loop at 25 m/s, keeping the vertical motion to the springs.
        _angle += 25f / 40f * Dt;
        var tangent = new Vector3(-MathF.Sin(_angle), 0f, MathF.Cos(_angle)) * 25f;
        var v = _car.velocity;
        _car.velocity = new Vector3(tangent.X, v.Y, tangent.Z);
        physics.Step(Dt);
    }

    private static float Height(float x, float z) => MathF.Sin(x * 0.05f) * 1.2f + MathF.Cos(z * 0.04f) * 0.8f;

    private static Mesh Terrain(float size, int cells)
    {
        var verts = new Vector3[(cells + 1) * (cells + 1)];
        float step = size / cells, half = size / 2f;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                float px = -half + x * step, pz = -half + z * step;
                verts[z * (cells + 1) + x] = new Vector3(px, Height(px, pz), pz);
            }
        var tris = new int[cells * cells * 6];
        int k = 0, row = cells + 1;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * row + x, b = a + row, c = a + 1, d = b + 1;
                tris[k++] = a; tris[k++] = b; tris[k++] = c;
                tris[k++] = c; tris[k++] = b; tris[k++] = d;
            }
        return new Mesh { vertices = verts, triangles = tris };
    }
}
