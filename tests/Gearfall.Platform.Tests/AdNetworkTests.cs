/*
 * Exercises the simulated ad network against a test world, checking its events, error codes,
 * visibility flags and request log. Most tests build the network through Make, with a latency of
 * five frames, then step the world by multiples of that latency so that they can state in which
 * frame an event arrives. In this headless mode handlers run on a separate event thread while the
 * frame waits for them, so plain locals can be read once world.Run returns. One test uses threaded
 * delivery and synchronises through wait handles instead. A full-screen ad is created, loaded,
 * given its latency, shown, and given its latency again.
 */
using System.Text.Json;
using Gearfall.Engine;
using Gearfall.Platform.Ads;

namespace Gearfall.Platform.Tests;

public class AdNetworkTests
{
    /// <summary>
    /// Latency, in frames, that Make writes into the settings: a load requested in frame 5 is
    /// answered in frame 10. Being above 1, it leaves room to check that nothing has arrived one
    /// frame early.
    /// </summary>
    private const int Frames = 5;

    /// <summary>
    /// Overwrites Frames on the settings it is given, so a caller's own value for that field is
    /// lost. Initialisation takes the same latency as a request, so the returned world has already
    /// run five frames and a first load completes in frame 10. With initialize false the network is
    /// left uninitialised and no frame has been run here. The caller disposes the network.
    /// </summary>
    private static (World, AdNetwork) Make(AdNetworkSettings? settings = null, bool initialize = true)
    {
        var world = TestWorld.Create();
        settings ??= new AdNetworkSettings();
        settings.Frames = Frames;
        var ads = new AdNetwork(world, settings);
        if (initialize)
        {
            ads.Initialize();
            world.Run(Frames);
            Assert.True(ads.IsInitialized);
        }
        return (world, ads);
    }

    /// <summary>
    /// Gives a fresh settings object to each call, so the unit lists changed by one test case
    /// cannot leak into another.
    /// </summary>
    private static AdNetworkSettings With(Action<AdNetworkSettings> set)
    {
        var s = new AdNetworkSettings();
        set(s);
        return s;
    }

    [Fact]
    public void Headless_a_request_completes_after_the_set_frames_and_the_frame_waits_for_its_callbacks()
    {
        var (world, ads) = Make();
        // A deconstruction cannot itself be a using declaration, so this extra local takes over
        // disposing the network at the end of the test.
        using var _ = ads;
        int testThread = Environment.CurrentManagedThreadId;
        // -1 stands for "not loaded yet", as no frame count can equal it.
        int loadedOn = 0, loadedInFrame = -1;
        var ad = ads.CreateInterstitial("inter-0");
        ad.OnLoaded += () =>
        {
            // Slow handlers still finish before the frame goes on.
            Thread.Sleep(20);
            loadedOn = Environment.CurrentManagedThreadId;
            loadedInFrame = world.Time.frameCount;
        };
        int requestedIn = world.Time.frameCount;
        ads.LoadInterstitial(ad, "1");

        // Stops one frame short of the latency: requested in frame 5, the world is now at 9 and
        // the ad must still be unloaded. The single step after it reaches 10, where the load is
        // due.
        world.Run(Frames - 1);
        Assert.Equal(-1, loadedInFrame);
        Assert.False(ad.IsLoaded);
        world.Run(1);
        Assert.Equal(requestedIn + Frames, loadedInFrame);
        Assert.True(ad.IsLoaded);
        // The handler ran on the network's own thread, yet frameCount still read the due frame
        // after its sleep, and both locals are set by now. That holds only because the frame
        // blocks until the handler returns.
        Assert.NotEqual(testThread, loadedOn);
        Assert.Equal(ads.EventThreadId, loadedOn);
    }

    [Fact]
    public void A_handler_that_posts_work_sees_it_run_on_the_frame_thread_in_the_same_frame()
    {
        var (world, ads) = Make();
        using var _ = ads;
        int frameThread = Environment.CurrentManagedThreadId;
        // Filled from two threads without a lock. This works because the frame waits for the
        // handler to return before it runs the posted work, so the two additions cannot overlap.
        var seen = new List<(string What, int Thread, int Frame)>();
        var ad = ads.CreateRewarded("rew-0");
        ad.OnLoaded += () =>
        {
            seen.Add(("event", Environment.CurrentManagedThreadId, world.Time.frameCount));
            world.Log.Info("loaded, from the sdk thread");
            world.MainThread.Post(() => seen.Add(("posted", Environment.CurrentManagedThreadId, world.Time.frameCount)));
        };
        ads.LoadRewarded(ad, "0");
        world.Run(Frames);

        Assert.Equal(2, seen.Count);
        Assert.NotEqual(frameThread, seen[0].Thread);
        // Comparing the whole tuple checks three things at once: the posted work came second, ran
        // on the frame thread, and ran in the same frame as the event rather than the next one.
        Assert.Equal(("posted", frameThread, seen[0].Frame), seen[1]);
        Assert.Contains("loaded, from the sdk thread", world.Log.Lines);
    }

    [Fact]
    public void Threaded_events_come_on_the_network_thread_after_the_latency_and_posted_work_runs_on_the_frame()
    {
        var world = TestWorld.Create();
        // Latency counts in real seconds here (10 ms), not in frames, and callbacks come without
        // the world being stepped. That is why Make, which waits by running frames, is not used.
        using var ads = new AdNetwork(world, new AdNetworkSettings { LatencySeconds = 0.01 }, AdDelivery.Threaded);
        int frameThread = Environment.CurrentManagedThreadId;
        using var initialized = new ManualResetEventSlim();
        ads.Initialize(initialized.Set);
        // The ten-second limit turns a callback that does not come into a failed assertion instead
        // of a test run that hangs.
        Assert.True(initialized.Wait(TimeSpan.FromSeconds(10)));

        using var loaded = new ManualResetEventSlim();
        int eventThread = 0, postedThread = 0;
        var ad = ads.CreateInterstitial("inter-0");
        ad.OnLoaded += () =>
        {
            eventThread = Environment.CurrentManagedThreadId;
            // Posting has to come before loaded.Set(): Set releases the test thread, and the work
            // must already be queued when that thread goes on to run its one frame.
            world.MainThread.Post(() => postedThread = Environment.CurrentManagedThreadId);
            loaded.Set();
        };
        ads.LoadInterstitial(ad, "1");
        Assert.True(loaded.Wait(TimeSpan.FromSeconds(10)));

        Assert.NotEqual(frameThread, eventThread);
        Assert.Equal(ads.EventThreadId, eventThread);
        // Still the initial 0 although the handler has already posted its work: the queue is
        // drained by a frame, and none has run yet.
        Assert.Equal(0, postedThread);
        world.Run(1);
        Assert.Equal(frameThread, postedThread);
        // Assert.Single also shows that initialising the network adds no record of its own.
        Assert.Equal(AdOutcome.Loaded, Assert.Single(ads.Records).Outcome);
    }

    /// <summary>
    /// Columns: row label, change to the settings, whether the network is initialised before the
    /// load, expected outcome, and expected error code, null for a load that succeeds. The test
    /// loads "unit-a", so the "unit-b" row shows that a listed unit affects only itself, and the
    /// row with both lists fixes which one takes precedence.
    /// </summary>
    public static TheoryData<string, Action<AdNetworkSettings>, bool, string, int?> LoadCases => new()
    {
        { "filled", _ => { }, true, AdOutcome.Loaded, null },
        { "failing unit", s => s.FailUnits.Add("unit-a"), true, AdOutcome.Failed, AdError.Internal.Code },
        { "another unit fails", s => s.FailUnits.Add("unit-b"), true, AdOutcome.Loaded, null },
        { "no-fill unit", s => s.NoFillUnits.Add("unit-a"), true, AdOutcome.NoFill, AdError.NoFill.Code },
        { "fill 0", s => s.Fill = 0, true, AdOutcome.NoFill, AdError.NoFill.Code },
        { "fail wins over no fill", s => { s.FailUnits.Add("unit-a"); s.NoFillUnits.Add("unit-a"); }, true, AdOutcome.Failed, AdError.Internal.Code },
        { "before initialisation", _ => { }, false, AdOutcome.Failed, AdError.NotInitialized.Code },
    };

    [Theory]
    [MemberData(nameof(LoadCases))]
    public void Loads_fill_find_no_fill_or_fail_per_unit(string name, Action<AdNetworkSettings> set, bool initialize, string outcome, int? errorCode)
    {
        // The name only labels the row in the test output; this check is its one use in the body.
        Assert.False(string.IsNullOrEmpty(name));
        var (world, ads) = Make(With(set), initialize);
        using var _ = ads;
        AdError? error = null;
        bool loaded = false;
        var ad = ads.CreateInterstitial("unit-a");
        ad.OnLoaded += () => loaded = true;
        ad.OnFailedToLoad += e => error = e;
        ads.LoadInterstitial(ad, "1");
        // The wait also covers the uninitialised row: its failure has been raised and recorded by
        // the end of these five frames.
        world.Run(Frames);

        Assert.Equal(outcome, Assert.Single(ads.Records).Outcome);
        // When no failure was raised, error?.Code is null, so one comparison serves both
        // directions. "filled" expects null and a loaded ad; "fill 0" expects the no-fill code and
        // an ad that is not loaded.
        Assert.Equal(errorCode, error?.Code);
        Assert.Equal(errorCode == null, loaded);
        Assert.Equal(loaded, ad.IsLoaded);
    }

    [Fact]
    public void The_same_seed_gives_the_same_outcomes_and_a_unit_s_outcomes_do_not_depend_on_other_units()
    {
        // Builds a new world and network per call, so nothing carries over between runs, and
        // returns the outcomes of 40 loads of unit-a.
        List<string> Outcomes(int seed, bool interleave)
        {
            var (world, ads) = Make(new AdNetworkSettings { Fill = 0.5, Seed = seed });
            using var _ = ads;
            var a = ads.CreateRewarded("unit-a");
            var b = ads.CreateRewarded("unit-b");
            for (int i = 0; i < 40; i++)
            {
                // Loading unit-b first matters: if the units drew from one shared random sequence,
                // each of these requests would shift the draws of unit-a and change its outcomes.
                if (interleave) ads.LoadRewarded(b, "1");
                ads.LoadRewarded(a, "1");
                world.Run(Frames);
            }
            return ads.Records.Where(r => r.Unit == "unit-a").Select(r => r.Outcome).ToList();
        }

        var first = Outcomes(3, interleave: false);
        Assert.Equal(first, Outcomes(3, interleave: false));
        Assert.Equal(first, Outcomes(3, interleave: true));
        // The seeds are fixed, so this comparison gives the same answer on each run; it needs just
        // one of the 40 outcomes to differ.
        Assert.NotEqual(first, Outcomes(4, interleave: false));
        // Fill 0.5 gives both answers over 40 loads.
        Assert.Contains(AdOutcome.Loaded, first);
        Assert.Contains(AdOutcome.NoFill, first);
    }

    [Fact]
    public void Without_a_seed_of_its_own_the_network_follows_the_world_seed()
    {
        List<string> Run(int worldSeed)
        {
            var world = Kit.TestWorld.New(new WorldOptions { Seed = worldSeed });
            // Seed is left unset, which makes the world seed decide. With a latency of one frame,
            // a single Frame call completes the initialisation, and later each load.
            using var ads = new AdNetwork(world, new AdNetworkSettings { Fill = 0.5, Frames = 1 });
            ads.Initialize();
            world.Frame(1f / 60f);
            var ad = ads.CreateInterstitial("unit");
            for (int i = 0; i < 30; i++) { ads.LoadInterstitial(ad, "1"); world.Frame(1f / 60f); }
            return ads.Records.Select(r => r.Outcome).ToList();
        }
        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }

    [Fact]
    public void A_rewarded_video_opens_earns_and_closes_a_frame_step_apart_and_is_spent_by_its_show()
    {
        var (world, ads) = Make();
        using var _ = ads;
        var events = new List<(string, int)>();
        var ad = ads.CreateRewarded("rew-0");
        ad.OnOpened += () => events.Add(("opened", world.Time.frameCount));
        ad.OnEarnedReward += r => events.Add(($"earned {r.Type} {r.Amount}", world.Time.frameCount));
        ad.OnClosed += () => events.Add(("closed", world.Time.frameCount));
        ads.LoadRewarded(ad, "0");
        world.Run(Frames);
        // Frame 10 here: five frames for initialisation and five for the load.
        int shownAt = world.Time.frameCount;
        ads.ShowRewarded(ad);
        world.Run(Frames);
        // One latency after the show the ad is open. Opening has already used up the load, so
        // IsLoaded is false while IsShowing is true.
        Assert.False(ad.IsLoaded);
        Assert.True(ad.IsShowing);
        world.Run(Frames);

        // With shownAt at 10, the ad opens in frame 15, then earns and closes in frame 20. Reward
        // and close share a frame, so the list order is what proves that the reward comes first.
        Assert.Equal([("opened", shownAt + Frames), ("earned Reward 1", shownAt + 2 * Frames), ("closed", shownAt + 2 * Frames)], events);
        Assert.False(ad.IsShowing);
        Assert.Equal([AdOutcome.Loaded, AdOutcome.Shown, AdOutcome.Earned, AdOutcome.Closed], ads.Records.Select(r => r.Outcome));

        // Spent: a second show without a new load fails to show.
        AdError? error = null;
        ad.OnFailedToShow += e => error = e;
        ads.ShowRewarded(ad);
        world.Run(Frames);
        Assert.Equal(AdError.NotReady, error);
    }

    /// <summary>
    /// Columns: kind of ad, whether the unit is in the skip list, and whether a reward is expected.
    /// </summary>
    public static TheoryData<AdKind, bool, bool> CloseCases => new()
    {
        { AdKind.Rewarded, false, true },
        { AdKind.Rewarded, true, false },
        { AdKind.RewardedInterstitial, false, true },
        { AdKind.Interstitial, false, false },
        { AdKind.AppOpen, false, false },
    };

    [Theory]
    [MemberData(nameof(CloseCases))]
    public void Only_rewarded_kinds_earn_and_a_skipped_one_closes_without_a_reward(AdKind kind, bool skipped, bool earns)
    {
        var (world, ads) = Make(With(s => { if (skipped) s.SkipUnits.Add("unit"); }));
        using var _ = ads;
        // Picks the create, load and show methods that belong together, since the network throws
        // when an ad is passed to the methods of another kind. The casts in the first arm fix the
        // delegate types to which the bare method groups in the other arms convert.
        var (ad, load, show) = kind switch
        {
            AdKind.Rewarded => (ads.CreateRewarded("unit"), (Action<FullScreenAd, string?>)ads.LoadRewarded, (Action<FullScreenAd>)ads.ShowRewarded),
            AdKind.RewardedInterstitial => (ads.CreateRewardedInterstitial("unit"), ads.LoadRewardedInterstitial, ads.ShowRewardedInterstitial),
            AdKind.AppOpen => (ads.CreateAppOpen("unit"), ads.LoadAppOpen, ads.ShowAppOpen),
            _ => (ads.CreateInterstitial("unit"), ads.LoadInterstitial, ads.ShowInterstitial),
        };
        bool earned = false, closed = false;
        ad.OnEarnedReward += _ => earned = true;
        ad.OnClosed += () => closed = true;
        load(ad, kind == AdKind.RewardedInterstitial ? null : "1");
        world.Run(Frames);
        show(ad);
        // Two latencies: the ad opens after the first and closes after the second.
        world.Run(2 * Frames);

        Assert.True(closed);
        Assert.Equal(earns, earned);
        // Covers the load record as well as those of the show, so the kind has to be right from
        // the first request on.
        Assert.All(ads.Records, r => Assert.Equal(AdNames.Of(kind), r.Kind));
    }

    [Fact]
    public void A_show_failure_per_unit_raises_failed_to_show_and_spends_the_ad()
    {
        // The list affects showing only: the expected code is ShowFailed rather than NotReady,
        // which an ad without a finished load would give.
        var (world, ads) = Make(With(s => s.ShowFailUnits.Add("bad")));
        using var _ = ads;
        var bad = ads.CreateInterstitial("bad");
        var good = ads.CreateInterstitial("good");
        var errors = new List<string>();
        bad.OnFailedToShow += e => errors.Add("bad " + e.Code);
        good.OnFailedToShow += e => errors.Add("good " + e.Code);
        bool goodOpened = false, badOpened = false;
        good.OnOpened += () => goodOpened = true;
        bad.OnOpened += () => badOpened = true;
        ads.LoadInterstitial(bad, "1");
        ads.LoadInterstitial(good, "1");
        world.Run(Frames);
        // Both shows are requested in the same frame, so the good ad proves that a neighbour's
        // failure does not spill over.
        ads.ShowInterstitial(bad);
        ads.ShowInterstitial(good);
        world.Run(Frames);

        Assert.Equal([$"bad {AdError.ShowFailed.Code}"], errors);
        Assert.False(badOpened);
        Assert.True(goodOpened);
        Assert.False(bad.IsLoaded);
    }

    [Fact]
    public void A_banner_shown_before_it_loads_appears_when_it_fills_and_its_log_carries_kind_size_position_and_npa()
    {
        var (world, ads) = Make();
        using var _ = ads;
        var top = ads.CreateBanner("banner-0", AdSize.Banner, AdPosition.Top);
        var rect = ads.CreateBanner("rect-0", AdSize.MediumRectangle, AdPosition.TopLeft);
        ads.LoadBanner(top, "0");
        // Shown while the load is still pending: the network remembers the wish and makes the
        // banner visible when it fills. The second banner is loaded without a show, so filling
        // alone must leave it hidden.
        ads.ShowBanner(top);
        ads.LoadBanner(rect, "1");
        Assert.False(top.IsVisible);
        world.Run(Frames);
        Assert.True(top.IsVisible);
        Assert.False(rect.IsVisible);
        // No frame is run from here on: once a banner is loaded, show, hide and destroy take
        // effect within the call and are recorded at once.
        ads.ShowBanner(rect);
        Assert.True(rect.IsVisible);
        ads.HideBanner(top);
        ads.DestroyBanner(rect);
        Assert.False(top.IsVisible);
        Assert.False(rect.IsVisible);

        // Everything falls in frame 10, five frames for initialisation plus five for the load. The
        // early show is recorded directly after its own fill, before the second banner's fill.
        // Only load records carry the npa value; the others hold null there. The medium rectangle
        // is logged under the kind "bigBanner".
        Assert.Equal(
        [
            new AdRequestRecord(Frames * 2, "banner", "banner-0", "banner", "top", "0", AdOutcome.Loaded),
            new AdRequestRecord(Frames * 2, "banner", "banner-0", "banner", "top", null, AdOutcome.Shown),
            new AdRequestRecord(Frames * 2, "bigBanner", "rect-0", "mediumRectangle", "topLeft", "1", AdOutcome.Loaded),
            new AdRequestRecord(Frames * 2, "bigBanner", "rect-0", "mediumRectangle", "topLeft", null, AdOutcome.Shown),
            new AdRequestRecord(Frames * 2, "banner", "banner-0", "banner", "top", null, AdOutcome.Hidden),
            new AdRequestRecord(Frames * 2, "bigBanner", "rect-0", "mediumRectangle", "topLeft", null, AdOutcome.Destroyed),
        ], ads.Records);

        // Pins the property names and their order in the serialised record, so renaming or moving
        // a property breaks this line.
        var json = JsonSerializer.Serialize(ads.Records[0]);
        Assert.Equal("""{"frame":10,"kind":"banner","unit":"banner-0","size":"banner","position":"top","npa":"0","outcome":"loaded"}""", json);
        Assert.Throws<InvalidOperationException>(() => ads.ShowBanner(rect));
    }

    [Fact]
    public void A_destroyed_ad_or_a_replaced_load_raises_nothing()
    {
        // With a certain fill, silence can only come from the destroy or the replacement, not from
        // a load that found nothing.
        var (world, ads) = Make(With(s => s.Fill = 1));
        using var _ = ads;
        var banner = ads.CreateBanner("banner-0", AdSize.Banner, AdPosition.Top);
        int bannerEvents = 0;
        banner.OnLoaded += () => bannerEvents++;
        banner.OnFailedToLoad += _ => bannerEvents++;
        ads.LoadBanner(banner, "1");
        ads.DestroyBanner(banner);

        var inter = ads.CreateInterstitial("inter-0");
        int interLoads = 0;
        inter.OnLoaded += () => interLoads++;
        ads.LoadInterstitial(inter, "1");
        // The first load is due in frame 10 and its replacement, requested one frame later, in
        // frame 11. The run below goes on to frame 16, past both, so a surviving first answer
        // would be counted as a second event.
        world.Run(1);
        ads.LoadInterstitial(inter, "1");
        world.Run(2 * Frames);

        Assert.Equal(0, bannerEvents);
        Assert.Equal(1, interLoads);
    }

    [Fact]
    public void A_handler_can_fall_back_to_the_next_identifier_from_the_network_thread()
    {
        string[] ids = ["inter-0", "inter-1", "inter-2"];
        var (world, ads) = Make(With(s => { s.FailUnits.Add("inter-0"); s.NoFillUnits.Add("inter-1"); }));
        using var _ = ads;
        int index = 0;
        bool loaded = false;
        // Creates a new ad for each identifier. After the first call it is re-entered from the
        // failure handler, so the network must accept create and load calls from its own event
        // thread.
        void Load()
        {
            var ad = ads.CreateInterstitial(ids[index]);
            ad.OnLoaded += () => loaded = true;
            ad.OnFailedToLoad += _ =>
            {
                // The bound stops the chain at the last identifier; without it a failure there
                // would index past the end of ids.
                if (index < ids.Length - 1) { index++; Load(); }
            };
            ads.LoadInterstitial(ad, "1");
        }
        int start = world.Time.frameCount;
        Load();
        world.Run(3 * Frames);

        Assert.True(loaded);
        // With start at 5 the answers come in frames 10, 15 and 20: a load requested inside a
        // handler counts its latency from the frame of that event.
        Assert.Equal(
            [("inter-0", AdOutcome.Failed, start + Frames), ("inter-1", AdOutcome.NoFill, start + 2 * Frames), ("inter-2", AdOutcome.Loaded, start + 3 * Frames)],
            ads.Records.Select(r => (r.Unit, r.Outcome, r.Frame)));
    }

    [Fact]
    public void Two_headless_runs_of_the_same_requests_give_identical_logs_and_request_logs()
    {
        (List<string> Log, List<AdRequestRecord> Records) RunOnce()
        {
            var (world, ads) = Make(new AdNetworkSettings { Fill = 0.6, Seed = 11 });
            using var _ = ads;
            var units = new[] { "a", "b", "c" };
            var ad = units.Select(u => ads.CreateRewarded(u)).ToArray();
            foreach (var x in ad)
            {
                x.OnLoaded += () => { world.Log.Info($"loaded {x.Unit}"); world.MainThread.Post(() => ads.ShowRewarded(x)); };
                x.OnFailedToLoad += e => { world.Log.Info($"failed {x.Unit} {e.Code}"); ads.LoadRewarded(x, "1"); };
                x.OnEarnedReward += _ => world.Log.Info($"earned {x.Unit}");
                x.OnClosed += () => { world.Log.Info($"closed {x.Unit}"); ads.LoadRewarded(x, "1"); };
            }
            for (int frame = 0; frame < 300; frame++)
            {
                // These markers are written by the frame thread between the event lines, so
                // comparing the logs also fixes how the two threads' output interleaves.
                if (frame % 7 == 0) world.Log.Info($"frame {world.Time.frameCount}");
                // Loads are started once here; later ones come from the handlers.
                if (frame == 0) foreach (var x in ad) ads.LoadRewarded(x, "1");
                world.Run(1);
            }
            return (world.Log.Lines.ToList(), ads.Records.ToList());
        }

        var first = RunOnce();
        var second = RunOnce();
        Assert.Equal(first.Log, second.Log);
        Assert.Equal(first.Records, second.Records);
        // Guards against two runs that agree because little happened. Load, show and close take 15
        // frames, so 300 frames leave room for many rewards even with some loads unfilled.
        Assert.Contains(first.Log, l => l.StartsWith("earned "));
    }

    [Fact]
    public void A_throwing_handler_fails_the_frame_in_tests_and_is_logged_in_the_game()
    {
        var (world, ads) = Make();
        using var _ = ads;
        var ad = ads.CreateInterstitial("inter-0");
        ad.OnLoaded += () => throw new InvalidOperationException("handler bug");
        ads.LoadInterstitial(ad, "1");
        // Stops just before the event is due, so that only the delivering frame runs inside
        // Assert.Throws.
        world.Run(Frames - 1);
        // The handler throws on the event thread, yet the exception surfaces from world.Run on the
        // test thread with its type and message kept.
        var e = Assert.Throws<InvalidOperationException>(() => world.Run(1));
        Assert.Equal("handler bug", e.Message);

        // With rethrowing off, the same ad and handler are used again: the run finishes and the
        // exception ends up as an error entry in the log. It also shows that the network still
        // delivers after a handler has thrown.
        world.RethrowExceptions = false;
        ads.LoadInterstitial(ad, "1");
        world.Run(Frames);
        Assert.Contains(world.Log.Entries, l => l.Level == LogLevel.Error && l.Message.Contains("handler bug"));
    }

    [Fact]
    public void Ads_of_one_kind_are_refused_where_another_kind_belongs()
    {
        // The kind is checked within the call and reported by an exception rather than by a
        // failure event, so neither initialisation nor running frames is needed.
        var (_, ads) = Make(initialize: false);
        using var _ = ads;
        var rewarded = ads.CreateRewarded("rew-0");
        Assert.Throws<ArgumentException>(() => ads.ShowInterstitial(rewarded));
        Assert.Throws<ArgumentException>(() => ads.LoadAppOpen(rewarded, "1"));
    }

    /// <summary>
    /// Records which ad it was given and on which thread, and does nothing more, so a presentation
    /// lasts until the test ends it. The fields are written on the event thread and read after
    /// world.Run has returned.
    /// </summary>
    private sealed class Viewer : IAdViewer
    {
        public FullScreenAd? Shown;
        public int Thread;
        public void Presented(FullScreenAd ad) { Shown = ad; Thread = Environment.CurrentManagedThreadId; }
    }

    public static TheoryData<string, bool, string[]> ViewerEndings() => new()
    {
        // how the viewer ends the rewarded ad, earned, outcomes after "shown"
        { "watched", true, ["earned", "closed"] },
        { "skipped", false, ["closed"] },
        { "failed", false, ["showFailed"] },
    };

    [Theory]
    [MemberData(nameof(ViewerEndings))]
    public void With_a_viewer_a_shown_ad_stays_on_screen_until_the_viewer_ends_it(string ending, bool earns, string[] outcomes)
    {
        var (world, ads) = Make();
        using var _ = ads;
        var viewer = new Viewer();
        ads.Viewer = viewer;
        var ad = ads.CreateRewarded("unit");
        bool earned = false, closed = false, failed = false;
        ad.OnEarnedReward += _ => earned = true;
        ad.OnClosed += () => closed = true;
        ad.OnFailedToShow += _ => failed = true;
        ads.LoadRewarded(ad, "1");
        world.Run(Frames);
        ads.ShowRewarded(ad);
        // The viewer is handed the ad one latency after the show request, on the event thread like
        // the handlers.
        world.Run(Frames);
        Assert.Same(ad, viewer.Shown);
        Assert.Equal(ads.EventThreadId, viewer.Thread);

        // Nothing ends it by itself.
        world.Run(10 * Frames);
        // Without a viewer the ad would have closed one latency after opening; with one it is
        // still up after ten.
        Assert.True(ad.IsShowing);
        Assert.False(closed);

        // Both calls are followed by a run because the ending reaches the handlers and the log
        // through later frames.
        if (ending == "failed") ads.FailPresentation(ad);
        else ads.Dismiss(ad, earned: ending == "watched");
        world.Run(Frames);
        Assert.False(ad.IsShowing);
        Assert.Equal(earns, earned);
        Assert.Equal(ending != "failed", closed);
        Assert.Equal(ending == "failed", failed);
        // Drops the records up to and including "shown", leaving the ending alone: loaded, shown,
        // earned, closed becomes earned, closed.
        Assert.Equal(outcomes, ads.Records.SkipWhile(r => r.Outcome != AdOutcome.Shown).Skip(1).Select(r => r.Outcome));

        // An ad no longer on screen is not ended twice.
        ads.Dismiss(ad, earned: true);
        world.Run(Frames);
        Assert.Equal(outcomes.Length, ads.Records.SkipWhile(r => r.Outcome != AdOutcome.Shown).Skip(1).Count());
    }

    [Fact]
    public void Offline_every_load_fails_with_a_network_error()
    {
        var (world, ads) = Make();
        using var _ = ads;
        // Switched off only after Make has initialised the network, so the failure is the network
        // error and not the one for a missing initialisation. The default fill would otherwise
        // have loaded the ad.
        world.NetworkOverride = false;
        AdError? error = null;
        var ad = ads.CreateRewarded("unit");
        ad.OnFailedToLoad += e => error = e;
        ads.LoadRewarded(ad, "1");
        world.Run(Frames);
        Assert.Equal(AdError.Network, error);
        Assert.Equal(AdOutcome.Failed, Assert.Single(ads.Records).Outcome);
    }
}
