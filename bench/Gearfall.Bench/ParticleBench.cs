using System.Numerics;
using BenchmarkDotNet.Attributes;
using Gearfall.Engine;
using Gearfall.Engine.Effects;

namespace Gearfall.Bench;

/// <summary>
/// Three emitters streaming steadily (fire, smoke and sparks on a moving object): the cost of a frame and
/// of the effects phase alone, which in steady state allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class ParticleBench
{
    private World _world = null!;
    private Transform _carrier = null!;
    private float _angle;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _world.Scenes.Add("bench", w =>
        {
            w.CreateObject("fire", new Vector3(0f, 0f, 10f)).AddComponent(ParticlePresets.Fire());
            w.CreateObject("smoke", new Vector3(0f, 2f, 10f)).AddComponent(ParticlePresets.Smoke());
            var carrier = w.CreateObject("carrier", new Vector3(5f, 1f, 5f));
            var sparks = ParticlePresets.Sparks();
            sparks.simulationSpace = ParticleSpace.Local;
            sparks.rateOverTime = 120f;
            carrier.AddComponent(sparks);
            _carrier = carrier.transform;
        });
        _world.Scenes.LoadNow(0);
        // Long enough for every stream to reach its steady count.
        for (int i = 0; i < 600; i++) Step();
    }

    private void Step()
    {
        _angle += 0.02f;
        _carrier.position = new Vector3(MathF.Cos(_angle) * 5f, 1f, MathF.Sin(_angle) * 5f);
        _world.Frame(1f / 60f);
    }

    [Benchmark]
    public void Frame() => Step();

    [Benchmark]
    public void EffectsPhase() => _world.Effects.Simulate(1f / 60f);

    [Benchmark]
    public int Frames100()
    {
        for (int i = 0; i < 100; i++) Step();
        return _world.Effects.ParticleCount;
    }
}
