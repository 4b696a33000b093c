using BenchmarkDotNet.Attributes;
using Gearfall.Engine;

namespace Gearfall.Bench;

/// <summary>
/// Cost of a frame in which the progress store changes (a coin pickup), with the save on a real folder,
/// against a frame with no change. In the background (the window) the frame only hands a snapshot over;
/// otherwise (headless) it waits for the write, as every frame did before the writer had a thread.
/// </summary>
[MemoryDiagnoser]
public class StoreWriteFrameBench
{
    private World _world = null!;
    private string _dir = null!;
    private int _coins;

    [Params(false, true)]
    public bool Background;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "gearfall-bench-store-" + Environment.ProcessId);
        _world = new World(new WorldOptions { DataDirectory = _dir, SavesInBackground = Background });
        _world.Scenes.Add("bench", w => w.CreateObject("o"));
        _world.Scenes.LoadNow(0);
        for (int i = 0; i < 20; i++) _world.Store.SetInt("Cars" + i, 1);
        for (int i = 0; i < 10; i++) _world.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Quit();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutWrite() => _world.Frame(1f / 60f);

    [Benchmark]
    public void FrameWithWrite()
    {
        _world.Store.SetInt("GetCoins", _coins += 10);
        _world.Frame(1f / 60f);
    }
}
