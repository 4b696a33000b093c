using System.Numerics;
using BenchmarkDotNet.Attributes;
using Gearfall.Engine;
using Gearfall.Engine.Physics;

namespace Gearfall.Bench;

/// <summary>
/// One frame of a scene with 10 or 2000 static trigger zones laid apart on a grid, a box driven round a loop on
/// the ground, and one static collider that stands still, turns every frame or slides every frame. Neither the
/// idle zones nor the one moving collider should make the frame cost grow with the number of zones.
/// </summary>
[MemoryDiagnoser]
public class StaticColliderBench
{
    public enum Motion { Still, Turn, Slide }

    [Params(10, 2000)]
    public int Zones;

    [Params(Motion.Still, Motion.Turn, Motion.Slide)]
    public Motion Mover;

    private World _world = null!;
    private Rigidbody _box = null!;
    private Transform _mover = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _world.Scenes.Add("bench", w =>
        {
            var ground = w.CreateObject("ground", new Vector3(0f, -0.5f, 0f));
            ground.AddComponent(new BoxCollider { size = new Vector3(600f, 1f, 600f) });
            for (int i = 0; i < Zones; i++)
            {
                var zone = w.CreateObject("zone", new Vector3(40f + 6f * (i % 45), 1f, -135f + 6f * (i / 45)));
                zone.AddComponent(new BoxCollider { size = new Vector3(2f, 2f, 2f), isTrigger = true });
            }
            _mover = w.CreateObject("mover", new Vector3(0f, 0.5f, 0f)).transform;
            _mover.gameObject.AddComponent(new BoxCollider { size = new Vector3(1f, 1f, 4f) });
            var box = w.CreateObject("box", new Vector3(15f, 0.5f, 0f));
            box.AddComponent(new BoxCollider { size = new Vector3(1f, 1f, 2f) });
            _box = box.AddComponent(new Rigidbody { mass = 100f });
        });
        _world.Scenes.LoadNow(0);
        for (int i = 0; i < 600; i++) Frame();
        var p = _box.position;
        if (p.Y < 0.2f || p.Y > 1f || p.Length() < 10f || p.Length() > 20f) throw new InvalidOperationException($"bench scene broken: box at {p}");
    }

    [Benchmark]
    public void Frame()
    {
        _frame++;
        if (Mover == Motion.Turn) _mover.Rotate(new Vector3(0f, 3f, 0f));
        else if (Mover == Motion.Slide) _mover.position = new Vector3(3f * MathF.Sin(_frame * 0.05f), 0.5f, 0f);
        // Round a 15 m loop at 10 m/s, as a car would go.
        var p = _box.position;
        var tangent = Vector3.Normalize(new Vector3(-p.Z, 0f, p.X));
        var toward = -Vector3.Normalize(new Vector3(p.X, 0f, p.Z)) * (new Vector2(p.X, p.Z).Length() - 15f);
        _box.velocity = new Vector3(0f, _box.velocity.Y, 0f) + tangent * 10f + toward;
        _world.Frame(1f / 60f);
    }
}
