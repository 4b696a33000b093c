using System.Numerics;
using BenchmarkDotNet.Attributes;
using Gearfall.Engine;
using Gearfall.Engine.Physics;
using Gearfall.Engine.Rendering;
using Gearfall.Game;

namespace Gearfall.Bench;

/// <summary>
/// One dent of a 3,000-vertex body mesh by one contact: every vertex is visited, those within the dent
/// radius move and are held within the maximum dent. The body has long been dented at the spot, so the
/// bound is what keeps the vertices there, as after many hits in play.
/// </summary>
[MemoryDiagnoser]
public class DentBench
{
    private World _world = null!;
    private EnemyDamage _damage = null!;
    private ContactPoint[] _contact = null!;
    private readonly Vector3 _velocity = new(-20f, 0f, 0f);

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _world.Scenes.Add("bench", w =>
        {
            var vehicle = w.CreateObject("Enemy");
            var body = w.CreateObject("Body", vehicle.transform);
            body.AddComponent(new MeshFilter { sharedMesh = Body() });
            _damage = vehicle.AddComponent(new EnemyDamage { useDamage = true });
        });
        _world.Scenes.LoadNow(0);
        _world.Frame(1f / 60f);
        _contact = [new ContactPoint(new Vector3(1f, 0.7f, 0.2f), -Vector3.UnitX, 0f, 0f, null!, null!)];
        int verts = _damage.deformableMeshFilters[0].mesh!.vertexCount;
        if (verts != 3000) throw new InvalidOperationException($"bench body has {verts} vertices");
        for (int i = 0; i < 200; i++) Dent();
        if (_damage.dentCount != 200) throw new InvalidOperationException("the bench contact does not dent");
    }

    /// <summary>A box-like body 2 m wide, 1.4 m tall, 4.5 m long: 3,000 vertices on its two sides.</summary>
    private static Mesh Body()
    {
        var v = new List<Vector3>();
        for (int side = -1; side <= 1; side += 2)
            for (int y = 0; y < 30; y++)
                for (int z = 0; z < 50; z++) v.Add(new Vector3(side, y * 1.4f / 29f, -2.25f + z * 4.5f / 49f));
        return new Mesh { name = "bench body", vertices = v.ToArray() };
    }

    [Benchmark]
    public bool Dent() => _damage.Dent(_velocity, _contact);
}
