using BenchmarkDotNet.Attributes;
using Gearfall.Content;
using Gearfall.Engine;
using Gearfall.Game;

namespace Gearfall.Bench;

/// <summary>
/// The menu: the load of scene 0 with its first frame (what follows the splash), and one steady headless frame of
/// the garage with the turntable turning and the level grid open behind a running fade.
/// </summary>
[MemoryDiagnoser]
public class MenuFrameBench
{
    private World _world = null!;
    private World _loader = null!;

    private static World NewWorld()
    {
        CarriedState.ResetAll();
        MMController.DirectLS = true;
        var w = new World { NetworkOverride = false };
        BuildList.Register(w.Scenes);
        w.Store.SetInt(StoreKeys.ShowConsent, 1);
        return w;
    }

    [GlobalSetup]
    public void Setup()
    {
        _loader = NewWorld();
        _loader.Scenes.LoadNow(0);
        _loader.Frame(1f / 60f);

        _world = NewWorld();
        _world.Scenes.LoadNow(0);
        _world.Frame(1f / 60f);
        var mm = _world.FindObjectOfType<MMController>()!;
        mm.PlayButton();
        for (int i = 0; i < 60 * 6; i++) _world.Frame(1f / 60f);
        if (!mm.CarSelectPanel!.activeInHierarchy) throw new InvalidOperationException("the garage did not open");
        // The grid shows too, and the fade runs on its own: every frame below draws all three.
        mm.TransportMissionPanel!.SetActive(true);
        mm.FadePanel!.SetActive(true);
        for (int i = 0; i < 60; i++) _world.Frame(1f / 60f);
    }

    [Benchmark]
    public void GarageFrame() => _world.Frame(1f / 60f);

    /// <summary>Builds the menu scene and runs its first frame.</summary>
    [Benchmark]
    public void LoadMenuAndFirstFrame()
    {
        _loader.Scenes.LoadScene(0);
        _loader.Frame(1f / 60f);
        _loader.Frame(1f / 60f);
    }
}

/// <summary>
/// The first load of the menu in a fresh process, as after the splash: the vehicle models are generated then,
/// so this is the figure the player waits for.
/// </summary>
[SimpleJob(BenchmarkDotNet.Engines.RunStrategy.ColdStart, launchCount: 3, warmupCount: 0, iterationCount: 1)]
public class MenuColdLoadBench
{
    [Benchmark]
    public void FirstMenuLoadAndFrame()
    {
        CarriedState.ResetAll();
        var w = new World { NetworkOverride = false };
        BuildList.Register(w.Scenes);
        w.Store.SetInt(StoreKeys.ShowConsent, 1);
        w.Scenes.LoadNow(0);
        w.Frame(1f / 60f);
    }
}
