using Gearfall.Engine.Scripting;
using BenchmarkDotNet.Attributes;
using Gearfall.Content;
using Gearfall.Engine;
using Gearfall.Game;

namespace Gearfall.Bench;

/// <summary>
/// Cost of one headless frame of level 1 while the player's car drives in circles (two physics steps a
/// frame, wheel casts, zones, HUD). The level timer is off so the run never ends.
/// </summary>
[MemoryDiagnoser]
public class GameplayFrameBench
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        UIController.tut = false; // the tutorial is covered elsewhere
        _world = new World();
        _world.NetworkOverride = false;
        BuildList.Register(_world.Scenes);
        _world.Store.SetInt(StoreKeys.CurrentLevel, 1);
        _world.Scenes.LoadNow(1);
        _world.Frame(1f / 60f);
        _world.Frame(1f / 60f);
        var start = _world.UI.FindClickable(nameof(UIController.StartLevel)) ?? _world.UI.FindClickable(nameof(UIController.HintOk));
        (start ?? throw new InvalidOperationException("no start button")).Click();
        _world.FindObjectOfType<GameManagerScript>()!.allowTimer = false;
        _world.Input.SetOverride("throttle", 0.6f);
        _world.Input.SetOverride("right", 1f);
        for (int i = 0; i < 60 * 10; i++) _world.Frame(1f / 60f);
        if (_world.Time.timeScale != 1f) throw new InvalidOperationException("the level is not running");
    }

    [Benchmark]
    public void Frame() => _world.Frame(1f / 60f);
}
