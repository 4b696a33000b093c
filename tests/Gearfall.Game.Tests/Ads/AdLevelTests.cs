/*
 * Plays whole levels with the simulated ad network installed and checks that ads fit around play:
 * reviving through a rewarded video, and ordinary play when ads fill partly, not at all or without
 * a connection. Level registers the network and sets cards to Manual, so a card stays up until Act
 * is called on it. Click waits up to a second for the button bound to a handler's name, then
 * presses it. Each test disposes the network itself as its last step.
 */
using System.Numerics;
using Gearfall.Engine;
using Gearfall.Engine.Scripting;
using Gearfall.Game.Tests.Level;
using Gearfall.Platform.Ads;

namespace Gearfall.Game.Tests.Ads;

/// <summary>The level's ad moments with the whole ad stack on the simulator, as a player meets them.</summary>
[Collection(CarriedStateCollection.Name)]
public class AdLevelTests
{
    private static GameplayWorld Level(int level, Action<AdNetworkSettings>? settings = null, bool network = true)
    {
        // The two-frame answer time is set before the caller's action runs, so a test can override
        // it.
        var s = new AdNetworkSettings { Frames = 2 };
        settings?.Invoke(s);
        return GameplayWorld.Start(level, network: network, setup: w =>
        {
            w.SetService(new AdNetwork(w, s));
            w.Service<AdViewing>().Mode = AdCardMode.Manual;
        });
    }

    private static AdScreen Screen(GameplayWorld g) => g.World.FindObjectOfType<AdScreen>()!;

    private static void Click(GameplayWorld g, string operation)
    {
        Assert.True(g.RunUntil(() => g.World.UI.FindClickable(operation, null, null) != null, 1f), $"no button for {operation}");
        g.World.UI.FindClickable(operation, null, null)!.Click();
    }

    public static TheoryData<string, bool> Revives() => new() { { "earn", true }, { "close", false } };

    [Theory]
    [MemberData(nameof(Revives))]
    public void Watching_the_revive_video_restarts_at_the_checkpoint_and_skipping_it_loses_the_offer(string ending, bool revived)
    {
        var g = Level(2);
        // The first app-open ad greets the player; it is closed like any other card.
        Assert.True(g.RunUntil(() => Screen(g).Current is { Kind: AdKind.AppOpen }, 3f));
        Assert.Null(Screen(g).Act("close"));
        // These statics stand for a player who has used one life and passed a checkpoint. A revive
        // must raise the count to 2 and put the vehicle at this position.
        GameManagerScript.lifeUsed = 1;
        GameManagerScript.checkpointname = "L2 Checkpoint B";
        GameManagerScript.checkpointpostion = new Vector3(40, 0, 330);
        g.RunSeconds(6f);
        g.Gm.Vehicle!.GetComponent<HealthScript>()!.Damage(5f);
        Assert.True(g.RunUntil(() => g.Active(g.Ui.revivePanel), 3f));
        // Taken before the click: a revive shows as a scene load beyond this count, and a skipped
        // video must leave it unchanged.
        int loads = g.World.Scenes.LoadCount;

        Click(g, nameof(UIController.ReviveButton));
        Assert.True(g.RunUntil(() => Screen(g).Current is { Kind: AdKind.Rewarded }, 2f));
        // The offer waits while the video covers the game, however long it runs.
        g.RunSeconds(9f);
        // The 9 s just run are as long as the later wait allows the countdown to finish, so an
        // offer that kept counting under the video would be gone.
        Assert.True(g.Active(g.Ui.revivePanel));
        Assert.Null(Screen(g).Act(ending));

        if (revived)
        {
            Assert.True(g.RunUntil(() => g.World.Scenes.LoadCount > loads, 3f));
            Assert.Equal(2, GameManagerScript.lifeUsed);
            Assert.Equal(new Vector3(40, 0, 330), g.Gm.Vehicle!.transform.position);
        }
        else
        {
            // No video reward and no fallback (the video was shown): the countdown runs out into the failed panel.
            Assert.True(g.RunUntil(() => g.Active(g.Ui.LevelFailedP), 9f));
            Assert.Equal(loads, g.World.Scenes.LoadCount);
            Assert.Equal(1, GameManagerScript.lifeUsed);
        }
        g.World.TryGetService<AdNetwork>()!.Dispose();
    }

    public static TheoryData<string, float, bool> Networks() => new()
    {
        // settings, fill, device online
        { "fill 0", 0f, true },
        { "offline", 1f, false },
        { "fill 0.5", 0.5f, true },
    };

    [Theory]
    [MemberData(nameof(Networks))]
    public void A_level_plays_on_whatever_the_network_fills(string name, float fill, bool online)
    {
        // The name only labels the case in the test output.
        _ = name;
        // The fixed seed makes the half-filled case repeatable.
        var g = Level(1, s => { s.Fill = fill; s.Seed = 7; }, online);
        // Nothing here calls Act, so a card that shows has to close by itself.
        g.World.Service<AdViewing>().Mode = AdCardMode.Auto;
        g.RunSeconds(7f);
        Click(g, g.Active(g.Ui.briefPanel) ? nameof(UIController.HintOk) : nameof(UIController.StartLevel));
        g.RunSeconds(1f);
        Click(g, nameof(UIController.PauseGame));
        g.RunSeconds(1f);
        Click(g, nameof(UIController.ResumeGame));
        g.RunSeconds(2f);

        // A normal time scale and regained focus show that neither the pause nor an ad has left
        // the game held.
        Assert.Equal(1f, g.World.Time.timeScale);
        Assert.True(g.World.HasFocus);
        Assert.Equal(!online, g.World.Log.Lines.Contains("noInternet"));
        var net = g.World.TryGetService<AdNetwork>()!;
        // The 0.5 case is left out because some of its requests may fill.
        if (fill == 0f || !online) Assert.DoesNotContain(net.Records, r => r.Outcome is AdOutcome.Loaded or AdOutcome.Shown);
        net.Dispose();
    }
}
