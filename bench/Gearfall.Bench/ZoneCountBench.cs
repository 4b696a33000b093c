using System.Numerics;
using BenchmarkDotNet.Attributes;
using Gearfall.Engine;
using Gearfall.Engine.Physics;
using Gearfall.Game;

namespace Gearfall.Bench;

/// <summary>
/// One headless frame of level 1 with 10 or 1000 idle trigger zones beside the road (camera zones, as a level
/// file makes them, laid on a grid apart from each other). Idle zones should cost the physics nothing per frame.
/// </summary>
[MemoryDiagnoser]
public class ZoneCountBench
{
    [Params(10, 1000)]
    public int Zones;

    private LevelBenchRun _run = null!;

    [GlobalSetup]
    public void Setup() => _run = LevelBenchRun.Start(_ => { }, world =>
    {
        var parent = world.CreateObject("BenchZones");
        for (int i = 0; i < Zones; i++)
        {
            var zone = world.CreateObject("CameraZone", new Vector3(-60f - 8f * (i % 25), 0f, 8f * (i / 25)), parent.transform);
            zone.AddComponent(new BoxCollider { isTrigger = true, center = new Vector3(0f, 3f, 0f), size = new Vector3(4f, 6f, 4f) });
            zone.AddComponent(new cameraChangeState());
        }
    });

    [GlobalCleanup]
    public void Cleanup() => _run.Dispose();

    [Benchmark]
    public void Frame() => _run.World.Frame(1f / 60f);
}
