using BenchmarkDotNet.Attributes;
using Gearfall.Content;
using Gearfall.Content.Shell;
using Gearfall.Engine;

namespace Gearfall.Bench;

/// <summary>
/// Cost of a frame with the daily-reward panel open and one notification pending, against the same scene with
/// the panel closed: the due check runs every frame, the panel's status line once a second.
/// </summary>
[MemoryDiagnoser]
public class DailyRewardFrameBench
{
    private World _world = null!;

    [Params(false, true)]
    public bool PanelOpen;

    [GlobalSetup]
    public void Setup()
    {
        Game.CarriedState.ResetAll();
        _world = new World();
        BuildList.Register(_world.Scenes);
        _world.Scenes.LoadNow(_world.Scenes.IndexOf(DailyRewardScene.Name));
        _world.Frame(1f / 60f);
        Game.LOcalNotification.instanceNotification!.AfterClaimNotification();
        if (!PanelOpen) _world.Find("ClaimReawardPanel")!.SetActive(false);
        for (int i = 0; i < 120; i++) _world.Frame(1f / 60f);
    }

    [Benchmark]
    public void Frame() => _world.Frame(1f / 60f);
}
