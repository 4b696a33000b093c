/*
 * Fills one scene with objects that each turn an angle in Update, then times World.Frame alone on
 * it.
 */
using BenchmarkDotNet.Attributes;
using Gearfall.Engine;

namespace Gearfall.Bench;

/// <summary>Cost of one headless frame with many per-frame behaviours.</summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    private sealed class Spinner : Behaviour
    {
        public float angle;
        public override void Update() => angle += Time.deltaTime * 90f;
    }

    private World _world = null!;

    [Params(1000)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _world.Scenes.Add("bench", w =>
        {
            for (int i = 0; i < Objects; i++) w.CreateObject("o" + i).AddComponent<Spinner>();
        });
        _world.Scenes.LoadNow(0);
        // Ten frames run before timing, so work done only in the first frames after the load stays
        // out of the figure.
        for (int i = 0; i < 10; i++) _world.Frame(1f / 60f);
    }

    [Benchmark]
    public void Frame() => _world.Frame(1f / 60f);
}
