/*
 * Tests the ad facade, the app-open and rewarded-interstitial managers and the ad steps of
 * scripted runs against a simulated ad network. A test starts a rig, usually waits for Ready, asks
 * for ads and steps the world, then reads the ad screen, the network's request records, the log
 * and a probe that counts payments and pauses. In Auto mode a card closes by itself after its
 * length; in Manual mode it stays until Act is called. The static flag _bShowOpenAppNow drops when
 * a full-screen ad is asked for and returns about 3 s of game time after the ad closes.
 */
using System.Text.Json;
using Gearfall.Engine;
using Gearfall.Engine.Scripting;
using Gearfall.Platform.Ads;
using NetPosition = Gearfall.Platform.Ads.AdPosition;
using NetSize = Gearfall.Platform.Ads.AdSize;

namespace Gearfall.Game.Tests.Ads;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. That matters here because
/// the managers are reached through statics such as AppOpenAdManager.Instance and _bShowOpenAppNow.
/// </summary>
[Collection(CarriedStateCollection.Name)]
public class AdFacadeTests
{
    /// <summary>
    /// At a time scale of 0 game time stands still, so the second case passes only if loading and
    /// showing a banner do not wait on scaled time.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_large_banner_asked_for_before_the_standard_one_shows_leaves_both_on_screen_even_paused(float timeScale)
    {
        using var rig = AdRig.Start();
        rig.Ready();
        rig.World.Time.timeScale = timeScale;
        var facade = rig.Facade;

        facade.ShowBanner(NetSize.Banner, NetPosition.Top);
        rig.RunSeconds(0.05f);
        facade.ShowBigBanner(NetSize.MediumRectangle, NetPosition.TopLeft);
        rig.RunSeconds(0.5f);

        Assert.True(rig.Manager.bannerView is { IsVisible: true, Position: NetPosition.Top });
        Assert.True(rig.Manager.largeBannerView is { IsVisible: true, Position: NetPosition.TopLeft });
        // The facade tracks a single current banner, so the later request names it although both
        // views are visible.
        Assert.Equal(AdsWrapper.CurrentBanner.Big, facade._currentBanner);
        // The screen draws both where they were placed.
        Assert.True(rig.Screen.bannerStrip!.activeInHierarchy);
        Assert.True(rig.Screen.bigBanner!.activeInHierarchy);

        // Hiding all has to reach the standard banner too, even though the current banner is Big.
        facade.HideAllBanner();
        rig.RunSeconds(0.2f);
        Assert.False(rig.Screen.bannerStrip.activeInHierarchy);
        Assert.False(rig.Screen.bigBanner.activeInHierarchy);
        Assert.Equal(AdsWrapper.CurrentBanner.Nothing, facade._currentBanner);
    }

    [Fact]
    public void A_steady_frame_with_a_banner_on_screen_allocates_nothing()
    {
        using var rig = AdRig.Start();
        rig.Ready();
        rig.Facade.ShowBanner(NetSize.Banner, NetPosition.Top);
        // A second of frames lets loading, showing and first-use allocations finish before the
        // measurement starts.
        rig.RunSeconds(1f);
        Assert.True(rig.Manager.bannerView is { IsVisible: true });

        // This counter is the running total for the current thread. A garbage collection does not
        // lower it, so a difference of 0 over the 300 frames means nothing was allocated on this
        // thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Run(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// With no banner shown before, RespawnPreviousBanner decides whether "No Ad to show" is
    /// logged: true logs it, false does not. With the big banner shown before, that line is absent
    /// and the banner must be visible again at the same position.
    /// </summary>
    public static TheoryData<string?, bool, string[]> Previous() => new()
    {
        // banner shown before, RespawnPreviousBanner, lines logged
        { null, true, ["No Ad to show", "we will show their ads again"] },
        { null, false, ["we will show their ads again"] },
        { "big", true, ["we will show their ads again"] },
    };

    [Theory]
    [MemberData(nameof(Previous))]
    public void The_banner_hidden_for_an_app_open_ad_comes_back_as_it_was(string? shown, bool respawn, string[] lines)
    {
        using var rig = AdRig.Start();
        rig.Ready();
        var facade = rig.Facade;
        facade.RespawnPreviousBanner = respawn;
        if (shown == "big") facade.ShowBigBanner(NetSize.MediumRectangle, NetPosition.TopLeft);
        rig.RunSeconds(0.5f);
        // Skipping the lines counted here keeps those logged during set-up out of the comparison.
        int before = rig.World.Log.Lines.Count();

        facade.HideCurrentBanner();
        rig.RunSeconds(0.3f);
        // The pattern fails for a null view as well as for a hidden one, so this also holds in the
        // rows where no banner was shown.
        Assert.False(rig.Manager.largeBannerView is { IsVisible: true });
        facade.ShowPreviousCurrentBanner();
        rig.RunSeconds(0.5f);

        var logged = rig.World.Log.Lines.Skip(before).ToList();
        // The filtered lines are compared as a sequence, so a repeated line or a changed order
        // fails too.
        Assert.Equal(lines, logged.Where(l => l is "No Ad to show" or "we will show their ads again"));
        Assert.Equal(shown == "big", rig.Manager.largeBannerView is { IsVisible: true, Position: NetPosition.TopLeft });
    }

    [Fact]
    public void A_full_screen_card_covers_the_game_mutes_it_and_gives_it_back_when_it_closes()
    {
        using var rig = AdRig.Start();
        rig.Ready();
        rig.Facade.ShowInterstitial();
        Assert.True(rig.RunUntil(() => rig.Screen.Current != null));

        Assert.True(rig.Screen.card!.activeInHierarchy);
        Assert.False(rig.World.HasFocus);
        Assert.True(rig.World.Audio.Muted);
        Assert.Equal([true], rig.Probe.Pauses);
        Assert.False(AppOpenAdManager._bShowOpenAppNow);
        // The close button comes after its delay; headless, the card closes itself after its length.
        Assert.False(rig.Screen.closeButton!.activeSelf);
        // The rig sets a close delay of 0.1 s and an interstitial length of 0.5 s, so after 0.2 s
        // the button is up and the card is still open.
        rig.RunSeconds(0.2f);
        Assert.True(rig.Screen.closeButton.activeSelf);
        Assert.True(rig.RunUntil(() => rig.Screen.Current == null, 1f));

        Assert.False(rig.Screen.card.activeInHierarchy);
        Assert.True(rig.World.HasFocus);
        Assert.False(rig.World.Audio.Muted);
        Assert.Equal([true, false], rig.Probe.Pauses);
        rig.RunSeconds(0.2f);
        Assert.Equal(["shown", "closed"], rig.Records("interstitial", AdOutcome.Shown, AdOutcome.Closed).Select(r => r.Outcome));
        // The next interstitial is loading from the first identifier again.
        Assert.True(rig.RunUntil(() => rig.Manager.isInterstitialAdAvailable()));
    }

    [Fact]
    public void Asking_again_while_a_full_screen_ad_is_on_screen_keeps_its_close_and_its_reward()
    {
        using var rig = AdRig.Start(mode: AdCardMode.Manual);
        rig.Ready();
        rig.Facade.ShowInterstitial();
        Assert.True(rig.RunUntil(() => rig.Screen.Current != null));
        // This request arrives while the first card is up. If it replaced the ad being shown, that
        // ad's close would go unnoticed and the flag checked below would stay false.
        rig.Facade.ShowInterstitial();
        Assert.False(rig.Manager.isInterstitialAdAvailable());
        rig.Screen.Act("close");
        // 3.5 s outlasts the 3 s guard that follows the close and gives the next interstitial time
        // to load.
        rig.RunSeconds(3.5f);
        Assert.True(AppOpenAdManager._bShowOpenAppNow);
        Assert.True(rig.Manager.isInterstitialAdAvailable());

        OrvoAdsManager.ShowRewardedAd(rig.Probe.Pay, rig.Probe.Fail);
        Assert.True(rig.RunUntil(() => rig.Screen.Current is { Kind: AdKind.Rewarded }));
        // The multiplied-reward offer asks whether a video is there while one plays.
        Assert.False(rig.Manager.isRewardedAdAvailable());
        rig.Screen.Act("earn");
        rig.RunSeconds(0.5f);
        // One payment shows that the availability question above did not displace the playing
        // video whose reward was still due.
        Assert.Equal(1, rig.Probe.Paid);
    }

    /// <summary>
    /// The guard lasts 3 s of scaled time. 1 s is short of it and 3.5 s is past it, while 5 s at a
    /// time scale of 0 adds no game time, so the last row is still blocked.
    /// </summary>
    public static TheoryData<float, float, bool> GuardTimes() => new()
    {
        // seconds after the interstitial closed, time scale meanwhile, app-open ad on return
        { 1f, 1f, false },
        { 3.5f, 1f, true },
        { 5f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(GuardTimes))]
    public void Returning_to_the_game_shows_an_app_open_ad_only_3_s_of_game_time_after_another_full_screen_ad(float after, float timeScale, bool appOpen)
    {
        using var rig = AdRig.Start();
        rig.Ready();
        // An app-open ad must be loaded first; otherwise the rows that expect none would pass
        // merely because there was nothing to show.
        Assert.True(rig.RunUntil(() => AppOpenAdManager.Instance!.IsAdAvailable));
        rig.Facade.ShowInterstitial();
        Assert.True(rig.RunUntil(() => rig.Screen.Current != null));
        // Waiting for the recorded close makes the seconds in the data count from the close and
        // not from the request.
        Assert.True(rig.RunUntil(() => rig.Records("interstitial", AdOutcome.Closed).Count > 0));

        rig.World.Time.timeScale = timeScale;
        rig.RunSeconds(after);
        // Losing focus and regaining it two frames later plays the part of leaving the game and
        // returning.
        rig.World.SetFocus(false);
        rig.Run(2);
        rig.World.SetFocus(true);
        rig.RunSeconds(0.3f);

        Assert.Equal(appOpen, rig.Records("appOpen", AdOutcome.Shown).Count == 1);
        Assert.Equal(appOpen, rig.Logged("OPENNNNNNNNNN"));
        Assert.Contains("_bShowOpenAppNow : " + (appOpen ? "True" : "False"), rig.World.Log.Lines);
    }

    [Fact]
    public void An_earlier_ads_guard_ending_under_the_next_one_opens_no_app_open_ad_when_that_one_closes()
    {
        using var rig = AdRig.Start(mode: AdCardMode.Manual);
        rig.Ready();
        Assert.True(rig.RunUntil(() => AppOpenAdManager.Instance!.IsAdAvailable));
        rig.Facade.ShowInterstitial();
        Assert.True(rig.RunUntil(() => rig.Screen.Current != null));
        rig.Screen.Act("close");
        // Taking the interstitial's close as 0 s, the video is asked for at about 2 s and is still
        // up at about 4 s, after the first guard has run out. If that guard raised the flag
        // regardless of the video, the focus regained when the video closes would open an app-open
        // ad.
        rig.RunSeconds(2f);
        OrvoAdsManager.ShowRewardedAd(rig.Probe.Pay, rig.Probe.Fail);
        Assert.True(rig.RunUntil(() => rig.Screen.Current is { Kind: AdKind.Rewarded }));
        // The interstitial's 3 s end while the video plays.
        rig.RunSeconds(2f);
        rig.Screen.Act("earn");
        rig.RunSeconds(1f);

        Assert.Empty(rig.Records("appOpen", AdOutcome.Shown));
        Assert.Equal(1, rig.Probe.Paid);
        // The video's own guard ends 3 s after its close.
        rig.RunSeconds(2.5f);
        Assert.True(AppOpenAdManager._bShowOpenAppNow);
    }

    [Fact]
    public void The_first_app_open_ad_shows_once_and_coming_back_from_it_opens_no_second_one()
    {
        // With firstAppOpen the rig leaves firstRunOnly as the manager set it, so the ad appears
        // at start without a request from the test.
        using var rig = AdRig.Start(firstAppOpen: true, mode: AdCardMode.Manual);
        Assert.True(rig.RunUntil(() => rig.Screen.Current is { Kind: AdKind.AppOpen }));
        rig.RunSeconds(2f);
        Assert.NotNull(rig.Screen.Current);   // manual: it waits for its close

        Assert.Null(rig.Screen.Act("close"));
        rig.RunSeconds(1f);
        Assert.Null(rig.Screen.Current);
        // Closing the card hands focus back just as a return to the game does, so a second record
        // here would mean the ad had caused another one.
        Assert.Single(rig.Records("appOpen", AdOutcome.Shown));
        Assert.True(rig.Logged("OrvoPlugin:: Closed app open ad"));
        Assert.False(AppOpenAdManager.Instance!.IsShowingAd);
        // A new ad has loaded for the next return.
        Assert.True(AppOpenAdManager.Instance.IsAdAvailable);
    }

    [Fact]
    public void A_rewarded_interstitial_pays_as_it_shows_and_a_failed_presentation_unsticks_it()
    {
        // The unit ri1 loads normally and fails only when it is presented, so the ad can become
        // available before the failure.
        using var rig = AdRig.Start(s => s.ShowFailUnits.Add("ri1"));
        rig.Ready();
        var ri = RewardedInterstitalManager.Instance!;
        Assert.True(rig.RunUntil(ri.CheckIFAdISAVAILABLE));

        ri.ShowRewardedInterstitialAd(rig.Probe.Pay, rig.Probe.Fail);
        // No frame has run since the call, so the reward is paid inside it, before the outcome of
        // the presentation is known.
        Assert.Equal(1, rig.Probe.Paid);
        Assert.False(AppOpenAdManager._bShowOpenAppNow);
        rig.RunSeconds(3.5f);

        Assert.False(ri.IsShowingAd);
        Assert.True(AppOpenAdManager._bShowOpenAppNow);
        Assert.True(rig.Logged("Failed to present the ad (reason: The ad failed to show.)"));
        // A fresh ad is loaded for the next fallback.
        Assert.True(ri.CheckIFAdISAVAILABLE());
        // The failed presentation does not run the failure action; the reward had already been
        // paid by then.
        Assert.Equal(0, rig.Probe.Failed);
    }

    [Fact]
    public void The_rewarded_interstitial_with_nothing_loaded_fails_at_once_and_a_second_show_while_one_is_on_screen_does_nothing()
    {
        using var rig = AdRig.Start(s => s.NoFillUnits.Add("ri1"), mode: AdCardMode.Manual);
        rig.Ready();
        var ri = RewardedInterstitalManager.Instance!;
        ri.ShowRewardedInterstitialAd(rig.Probe.Pay, rig.Probe.Fail);
        // The failure action runs inside the call, with no frame in between.
        Assert.Equal(1, rig.Probe.Failed);
        Assert.True(rig.Logged("SHOW UI(POPUP) OF VIDEO NOT AVAILABLE"));

        // The second rig builds a new world with its own managers, so Instance is read again below
        // instead of reusing the first rig's manager.
        using var filled = AdRig.Start(mode: AdCardMode.Manual);
        filled.Ready();
        var other = RewardedInterstitalManager.Instance!;
        Assert.True(filled.RunUntil(other.CheckIFAdISAVAILABLE));
        other.ShowRewardedInterstitialAd(filled.Probe.Pay, filled.Probe.Fail);
        Assert.True(filled.RunUntil(() => other.IsShowingAd));
        other.ShowRewardedInterstitialAd(filled.Probe.Pay, filled.Probe.Fail);
        // Still one payment and no failure after two calls: the second call ran neither action.
        Assert.Equal(1, filled.Probe.Paid);
        Assert.Equal(0, filled.Probe.Failed);
        Assert.True(filled.Logged("IsAdAvailable: True"));
    }

    // ------------------------------------------------------------------ scripted runs

    private static (ScriptRunner Runner, string Report) Script(AdRig rig, string json)
    {
        var runner = ScriptRunner.Parse(json, "ads.json");
        // The cap of 1,800 frames bounds a script whose steps never finish. The report is built
        // only after the run, because it is read from the world the run has changed.
        runner.RunHeadless(rig.World, maxFrames: 60 * 30);
        return (runner, runner.BuildReport(rig.World));
    }

    [Fact]
    public void A_script_acts_on_the_ad_on_screen_and_the_report_lists_every_request()
    {
        // The rig starts in Auto, where an app-open card lasts 0.5 s. That the card is still up
        // after the script's 2 s wait shows that the script's "ads": "manual" took over the mode.
        using var rig = AdRig.Start(mode: AdCardMode.Auto, firstAppOpen: true);
        var (runner, report) = Script(rig, """
        {
          "start": { "scene": "ads", "ads": "manual" },
          "steps": [
            { "until": { "active": "AdScreen.card" }, "timeout": 5 },
            { "wait": 2 },
            { "expect": { "active": "AdScreen.card" } },
            { "ad": "close" },
            { "until": { "log": "OrvoPlugin:: Closed app open ad" }, "timeout": 5 },
            { "ad": "close", "optional": true },
            { "focus": false },
            { "wait": 0.1 },
            { "focus": true }
          ]
        }
        """);

        // The failure message lists each failed step with its reason, so a broken script can be
        // read from the test output.
        Assert.True(runner.Passed, string.Join("; ", runner.Failures.Select(f => $"{f.Step}: {f.Reason}")));
        using var doc = JsonDocument.Parse(report);
        var ads = doc.RootElement.GetProperty("ads").EnumerateArray().ToList();
        Assert.Contains(ads, a => a.GetProperty("kind").GetString() == "appOpen" && a.GetProperty("outcome").GetString() == "shown");
        Assert.Contains(ads, a => a.GetProperty("kind").GetString() == "appOpen" && a.GetProperty("outcome").GetString() == "closed");
        // Only the presence of the six keys is checked, whatever the kind of ad or the value.
        Assert.All(ads, a =>
        {
            foreach (var key in new[] { "kind", "unit", "size", "position", "npa", "outcome" }) Assert.True(a.TryGetProperty(key, out _), key);
        });
        // Covered by the ad and given back, then the device's own focus steps.
        Assert.Equal([true, false, true, false], rig.Probe.Pauses);
    }

    /// <summary>
    /// The rows put an unknown word in three places: the value of start.ads, a key of start and a
    /// key of an ad step. The message has to name the offending field.
    /// </summary>
    [Theory]
    [InlineData("""{ "start": { "ads": "sometimes" }, "steps": [] }""", "start.ads")]
    [InlineData("""{ "start": { "adverts": "manual" }, "steps": [] }""", "start.adverts")]
    [InlineData("""{ "steps": [ { "ad": "close", "optional": true, "later": 1 } ] }""", "later")]
    public void Unknown_ad_options_are_format_errors_before_the_run_begins(string json, string field)
    {
        using var rig = AdRig.Start();
        // Parse accepts all three texts; the error comes from Begin, so no step has run when it is
        // thrown.
        var runner = ScriptRunner.Parse(json, "bad.json");
        var e = Assert.Throws<ScriptFormatException>(() => runner.Begin(rig.World));
        Assert.Contains(field, e.Message);
    }

    [Fact]
    public void An_ad_step_fails_with_no_ad_on_screen_unless_optional_and_cannot_earn_from_an_ad_without_a_reward()
    {
        using var rig = AdRig.Start(firstAppOpen: true);
        var (runner, _) = Script(rig, """
        {
          "start": { "scene": "ads", "ads": "manual" },
          "steps": [
            { "ad": "close", "optional": true },
            { "ad": "earn" },
            { "until": { "active": "AdScreen.card" }, "timeout": 5 },
            { "ad": "earn", "optional": true },
            { "ad": "explode" },
            { "ad": "close" }
          ]
        }
        """);
        // Steps count from 0. Step 0 passes because it is optional and no ad is up, while step 1
        // fails for the same missing ad. Step 3 fails although it is optional, since an ad is up
        // but has no reward to give: optional excuses only a missing ad. Step 4 names an unknown
        // action.
        Assert.Equal([1, 3, 4], runner.Failures.Select(f => f.Step));
        Assert.Contains("no ad is on screen", runner.Failures[0].Reason);
        Assert.Contains("the appOpen ad on screen gives no reward", runner.Failures[1].Reason);
        Assert.Contains("\"explode\"", runner.Failures[2].Reason);
        // The last step still closed the card, so earlier failures do not end the run.
        Assert.Null(rig.Screen.Current);
    }
}
