/*
 * Tests the manager that loads and shows banners, interstitials and rewarded videos: falling
 * through a list of identifiers, hiding during a load, calls made too early or offline, the
 * consent value that requests carry, and when a video pays. A test starts a rig with chosen units
 * and failures, steps the world and compares the network's records and log lines with what is
 * expected. Answers normally come locked to frames; the threaded test polls with Pump instead.
 */
using Gearfall.Engine;
using Gearfall.Platform.Ads;
using NetPosition = Gearfall.Platform.Ads.AdPosition;
using NetSize = Gearfall.Platform.Ads.AdSize;

namespace Gearfall.Game.Tests.Ads;

[Collection(CarriedStateCollection.Name)]
public class AdNetworkManagerTests
{
    /// <summary>
    /// In the first row the index moves 0, 1, 2 as i1 and i2 fail, and i3 loads. In the second row
    /// i3 fails as well and the index stays at 2, the last valid position, instead of moving to 3.
    /// </summary>
    public static TheoryData<string[], string[], string[], int> Fallbacks() => new()
    {
        // identifiers, failing units, loads in the order they were made "unit:outcome", index left at
        { ["i1", "i2", "i3"], ["i1", "i2"], ["i1:failed", "i2:failed", "i3:loaded"], 2 },
        { ["i1", "i2", "i3"], ["i1", "i2", "i3"], ["i1:failed", "i2:failed", "i3:failed"], 2 },
        { ["i1"], ["i1"], ["i1:failed"], 0 },
        { ["i1", "i2"], [], ["i1:loaded"], 0 },
    };

    [Theory]
    [MemberData(nameof(Fallbacks))]
    public void Interstitial_loads_move_down_the_identifier_list_and_stop_at_its_end(string[] units, string[] failing, string[] loads, int index)
    {
        using var rig = AdRig.Start(s => s.FailUnits.UnionWith(failing), u => u.Interstitial = units);
        rig.RunSeconds(1f);

        // The whole sequence is compared, so an extra retry or a skipped identifier fails the
        // test.
        Assert.Equal(loads, rig.Records("interstitial", AdRig.LoadOutcomes).Select(r => r.Unit + ":" + r.Outcome));
        Assert.False(rig.Manager.IsInterLoading);
        Assert.Equal(index, rig.Manager.InterIndex);
        Assert.Equal(loads[^1].EndsWith(":loaded"), rig.Manager.isInterstitialAdAvailable());

        if (failing.Length == units.Length)
        {
            // An exhausted list waits for the next request, which starts again from the first identifier.
            rig.Manager.LoadInterstitialAd();
            Assert.Equal(0, rig.Manager.InterIndex);
            rig.RunSeconds(0.5f);
            // Records accumulate, so the entry at loads.Length is the first one made by the new
            // request. After three failures at positions 0 to 2, that is position 3.
            Assert.Equal(units[0], rig.Records("interstitial", AdRig.LoadOutcomes)[loads.Length].Unit);
        }
    }

    [Fact]
    public void Every_rewarded_load_failure_says_so_and_frees_the_app_open_ad_3_s_later()
    {
        using var rig = AdRig.Start(s => s.NoFillUnits.UnionWith(["r1", "r2"]), u => u.Rewarded = ["r1", "r2", "r3"]);
        rig.Ready();
        Assert.Equal(["r1:noFill", "r2:noFill", "r3:loaded"], rig.Records("rewarded", AdRig.LoadOutcomes).Select(r => r.Unit + ":" + r.Outcome));
        Assert.Equal(2, rig.Count("rewarded ad not available, show UI accordingly"));
        Assert.Equal(2, rig.Count("rewarded ad failed"));
        Assert.True(rig.Manager.isRewardedAdAvailable());

        // Cleared by hand so that the check below depends on the timers the two failures started,
        // which must still be running at this point.
        AppOpenAdManager._bShowOpenAppNow = false;
        rig.RunSeconds(3.2f);
        Assert.True(AppOpenAdManager._bShowOpenAppNow);
    }

    [Fact]
    public void A_hide_while_a_banner_loads_leaves_the_kind_able_to_load_again()
    {
        using var rig = AdRig.Start();
        rig.Ready();
        var m = rig.Manager;

        m.ShowBannerAd(NetSize.Banner, NetPosition.Top);
        Assert.True(m.IsBannerLoading);
        // The hide has to clear the loading flag at once, before the network answers; left set, it
        // would make the kind look busy to the next request.
        m.HideBannerAd();
        Assert.False(m.IsBannerLoading);
        m.ShowLargeBannerAd(NetSize.MediumRectangle, NetPosition.TopLeft);
        m.HideLargeBannerAd();
        rig.RunSeconds(0.2f);
        // The answers to both abandoned loads have had time to arrive, and a banner hidden
        // meanwhile must not appear.
        Assert.Empty(rig.Records("banner", AdOutcome.Shown));

        m.ShowBannerAd(NetSize.Banner, NetPosition.Top);
        m.ShowLargeBannerAd(NetSize.MediumRectangle, NetPosition.TopLeft);
        rig.RunSeconds(0.2f);
        Assert.True(m.bannerView is { IsVisible: true });
        Assert.True(m.largeBannerView is { IsVisible: true });
        // Exactly one showing of each kind: the second request worked and the abandoned one did
        // not surface late.
        Assert.Single(rig.Records("banner", AdOutcome.Shown));
        Assert.Single(rig.Records("bigBanner", AdOutcome.Shown));
    }

    [Fact]
    public void Requests_before_the_SDK_is_ready_log_and_do_nothing()
    {
        // An answer takes 30 frames and this test runs none after the start, so the SDK stays
        // uninitialised throughout.
        using var rig = AdRig.Start(s => s.Frames = 30);
        var m = rig.Manager;
        m.ShowBannerAd(NetSize.Banner, NetPosition.Top);
        m.ShowInterstitialAd();
        bool failed = false;
        OrvoAdsManager.ShowRewardedAd(() => Assert.Fail("no reward before the SDK is ready"), () => failed = true);

        // The failure action runs at once, inside the call.
        Assert.True(failed);
        Assert.True(rig.Logged(AdMobManager.TAG + "BannerShow! AdMob is Not Initialized yet."));
        Assert.True(rig.Logged(AdMobManager.TAG + "InterstitialShow! AdMob is Not Initialized yet."));
        Assert.True(rig.Logged(AdMobManager.TAG + "RewaredAvailable! AdMob is Not Initialized yet."));
        // The early calls stopped in the manager, and no request reached the network.
        Assert.Empty(rig.Net.Records);
    }

    [Fact]
    public void SDK_events_come_on_another_thread_and_the_reward_is_paid_on_the_frame_thread_once()
    {
        using var rig = AdRig.Start(delivery: AdDelivery.Threaded);
        int frameThread = Environment.CurrentManagedThreadId;
        // Ready counts simulated time only. Here the answers come from a real thread, so the wait
        // has to let real time pass as well.
        Pump(rig, () => rig.Manager.IsInitialized && rig.Manager.rewardedAd is { IsLoaded: true });

        var ad = rig.Manager.rewardedAd!;
        // Handlers run in the order they were added, so the manager's runs first; the frame thread may pay between
        // it and this one, so what is read here is the thread only. Paid on the frame thread means not in the event.
        int eventThread = -1, paidThread = -1, paid = 0;
        ad.OnEarnedReward += _ => eventThread = Environment.CurrentManagedThreadId;
        OrvoAdsManager.ShowRewardedAd(() => { paid++; paidThread = Environment.CurrentManagedThreadId; }, () => Assert.Fail("the video was loaded"));
        // The flag drops inside the call, before a frame has run.
        Assert.False(AppOpenAdManager._bShowOpenAppNow);
        Pump(rig, () => paid > 0);
        // A condition that is true at once makes each Pump run a single frame. Ten more frames
        // give a second payment the chance to show up.
        for (int i = 0; i < 10; i++) Pump(rig, () => true);

        Assert.Equal(rig.Net.EventThreadId, eventThread);
        Assert.NotEqual(frameThread, eventThread);
        Assert.Equal(frameThread, paidThread);
        Assert.Equal(1, paid);
        Assert.True(rig.Logged(AdMobManager.TAG + "Giving Reward"));
    }

    /// <summary>Frames with the SDK's thread given time to answer; no timing is asserted, only that it answers.</summary>
    private static void Pump(AdRig rig, Func<bool> until)
    {
        // The condition is tested after each frame, so at least one frame runs. With 2,000 rounds
        // and a 2 ms sleep in each, it waits roughly 4 s or more before giving up.
        for (int i = 0; i < 2000; i++)
        {
            rig.World.Frame(TestWorld.Frame);
            if (until()) return;
            Thread.Sleep(2);
        }
        Assert.Fail("the ad network never answered");
    }

    public static TheoryData<bool, bool> LateRewards() => new() { { false, true }, { true, false } };

    [Theory]
    [MemberData(nameof(LateRewards))]
    public void A_reward_pays_its_owner_once_and_never_after_its_scene_has_gone(bool sceneLoadedMeanwhile, bool paid)
    {
        using var rig = AdRig.Start(mode: AdCardMode.Manual);
        rig.Ready();
        // Kept in a local because rig.Probe searches the world, and the probe goes when its scene
        // is replaced.
        var probe = rig.Probe;
        OrvoAdsManager.ShowRewardedAd(probe.Pay, probe.Fail);
        Assert.True(rig.RunUntil(() => rig.Screen.Current != null));
        // Loading scene 1 removes the object whose methods were passed as actions while the video
        // is still up, so the reward is earned with its owner gone.
        if (sceneLoadedMeanwhile) rig.World.Scenes.LoadNow(1);

        Assert.Null(rig.Screen.Act("earn"));
        rig.RunSeconds(1f);

        Assert.Equal(paid ? 1 : 0, probe.Paid);
        Assert.Equal(0, probe.Failed);
        Assert.Equal(!paid, rig.Logged(AdMobManager.TAG + "Reward dropped: the scene that asked for it has gone."));
        // The handle is cleared whether the reward was paid or dropped, so it cannot be paid again
        // later.
        Assert.Null(rig.Manager.RewardHandle);
        // The next video is on its way either way.
        Assert.True(rig.Manager.rewardedAd is { IsLoaded: true });
    }

    public static TheoryData<string, int, int> VideoEndings() => new()
    {
        // how the video ends, rewards paid, "not available" lines
        { "earn", 1, 0 },
        { "close", 0, 0 },
        { "fail", 0, 1 },
    };

    [Theory]
    [MemberData(nameof(VideoEndings))]
    public void A_rewarded_video_pays_only_when_watched_and_neither_action_runs_otherwise(string ending, int paid, int notAvailable)
    {
        using var rig = AdRig.Start(mode: AdCardMode.Manual);
        rig.Ready();
        OrvoAdsManager.ShowRewardedAd(rig.Probe.Pay, rig.Probe.Fail);
        Assert.True(rig.RunUntil(() => rig.Screen.Current != null));
        Assert.Null(rig.Screen.Act(ending));
        rig.RunSeconds(3.5f);

        Assert.Equal(paid, rig.Probe.Paid);
        // Even a video that fails to present only logs the "not available" line; the failure
        // action is not run for it.
        Assert.Equal(0, rig.Probe.Failed);
        Assert.Equal(notAvailable, rig.Count("rewarded ad not available, show UI accordingly"));
        // Whatever the ending, app-open ads are allowed again 3 s later.
        Assert.True(AppOpenAdManager._bShowOpenAppNow);
    }

    /// <summary>
    /// The two columns follow different stored values. The network manager's requests send "0" only
    /// where setConsent is 1, and "1" for 0 and 2. App-open requests ignore setConsent here: a
    /// ConsentValue of 0 gives "1" and 2 gives "0".
    /// </summary>
    public static TheoryData<int, int, string, string> Consents() => new()
    {
        // setConsent, ConsentValue, "npa" of the network manager's requests, of app-open requests
        { 1, 0, "0", "1" },
        { 0, 0, "1", "1" },
        { 2, 2, "1", "0" },
        { 1, 2, "0", "0" },
    };

    [Theory]
    [MemberData(nameof(Consents))]
    public void Requests_carry_the_npa_extra_each_kind_computes(int setConsent, int consentValue, string npa, string appOpenNpa)
    {
        using var rig = AdRig.Start(setConsent: setConsent, consentValue: consentValue);
        rig.Ready();
        rig.Manager.ShowBannerAd(NetSize.Banner, NetPosition.Top);
        rig.Manager.ShowLargeBannerAd(NetSize.MediumRectangle, NetPosition.TopLeft);
        rig.RunSeconds(0.5f);

        foreach (var kind in new[] { "banner", "bigBanner", "interstitial", "rewarded" })
            Assert.All(rig.Records(kind, AdOutcome.Loaded), r => Assert.Equal(npa, r.Npa));
        Assert.All(rig.Records("appOpen", AdOutcome.Loaded), r => Assert.Equal(appOpenNpa, r.Npa));
        // Rewarded-interstitial requests carry no npa extra, whatever the consent.
        Assert.All(rig.Records("rewardedInterstitial", AdOutcome.Loaded), r => Assert.Null(r.Npa));
        // Assert.All passes on an empty list, so this count proves that each of the six kinds had
        // a loaded request to check.
        Assert.Equal(6, new[] { "banner", "bigBanner", "interstitial", "rewarded", "appOpen", "rewardedInterstitial" }
            .Count(k => rig.Records(k, AdOutcome.Loaded).Count > 0));
    }

    [Fact]
    public void Offline_the_guarded_calls_log_noInternet_and_the_unguarded_ones_get_nothing()
    {
        using var rig = AdRig.Start(online: false);
        rig.RunSeconds(1f);
        IAdFacade facade = rig.Facade;

        // Offline the guard returns null and logs the line, which is how guarded calls stop.
        Assert.Null(AdGuard.Pass(rig.World));
        Assert.True(rig.Logged("noInternet"));
        // Rewarded videos are asked for without the check: nothing has filled, so the failure runs at once.
        facade.ShowRewardedAd(rig.Probe.Pay, rig.Probe.Fail);
        Assert.Equal(1, rig.Probe.Failed);
        // Destroyed entries are left out because they record clean-up and not the answer to a
        // request.
        Assert.All(rig.Net.Records.Where(r => r.Outcome != AdOutcome.Destroyed), r => Assert.Equal(AdOutcome.Failed, r.Outcome));
        // Shows that app-open ads are requested without the connection check, and that the check
        // above did not pass on an empty list.
        Assert.Contains(rig.Net.Records, r => r.Kind == "appOpen");
        Assert.Null(rig.Screen.Current);
    }
}
