/*
 * Plays daily-reward claims on a virtual clock and checks the coins, texts, stored progress and
 * notifications that follow. Most tests call Open, which fills the store, loads a small menu scene
 * and switches the panel on; the Menu it returns finds the live components and presses buttons as
 * a player could. Two runs, and the test of a script's own start date, register the whole build
 * list instead and let ScriptRunner play JSON steps against it.
 * LOcalNotification.instanceNotification and AudioManager.Instance are static, and xUnit runs the
 * tests of one collection one after another, so two worlds never fight over them here.
 */
using System.Reflection;
using System.Text.Json;
using Gearfall.Content;
using Gearfall.Content.Gameplay;
using Gearfall.Content.Shell;
using Gearfall.Engine;
using Gearfall.Engine.Scripting;
using Gearfall.Engine.UI;
using Gearfall.Platform.DailyRewards;
using Gearfall.Platform.Notifications;

namespace Gearfall.Game.Tests.Shell;

/// <summary>The daily-reward panel as the menu opens it: the package's calendar with the game's claim handler and notification.</summary>
[Collection(CarriedStateCollection.Name)]
public class DailyRewardClaimTests
{
    /// <summary>
    /// Open's default time. The refused-claim test stores 20260101 as today's date, so it holds
    /// only while this start falls on 1 January 2026.
    /// </summary>
    private static readonly DateTime Start = WallClock.VirtualStart;

    /// <summary>
    /// The lookups go to the world on each read and include inactive objects, because the panel
    /// starts inactive and can close itself while a test still needs its components.
    /// </summary>
    private sealed class Menu(World world)
    {
        public World World { get; } = world;
        public DailyReward Reward => World.FindObjectOfType<DailyReward>(includeInactive: true)!;
        public DailyRewardClaim Claim => World.FindObjectOfType<DailyRewardClaim>(includeInactive: true)!;
        public LocalNotifications Notifications => LocalNotifications.Of(World);
        public GameObject Holder => Reward.gameObject;
        public int Coins => World.Store.GetInt(StoreKeys.GetCoins);

        /// <summary>
        /// Click is called only after the checks that a player could reach the button: it exists,
        /// its whole parent chain is active and it is interactable. A tap on a locked claim button
        /// therefore fails the test here, with the button's name, and not later as a puzzling coin
        /// count.
        /// </summary>
        public void Tap(Button? b)
        {
            Assert.NotNull(b);
            Assert.True(b!.gameObject.activeInHierarchy && b.interactable, $"{b.gameObject.name} cannot be tapped");
            b.Click();
        }
    }

    /// <summary>A scene with the global objects and the panel in its holder, open, as the menu's EnableDailyReward leaves it.</summary>
    private static Menu Open(DailyRewardCalendar? calendar = null, Action<ProgressStore>? store = null, string? dataDir = null,
        IDesktopNotifier? desktop = null, DateTime? at = null)
    {
        // The clock, the notifier and the stored values must be in place before the scene loads
        // and the panel opens: the panel shows the stored balance as it starts, and closes itself
        // when the stored last claim is today.
        var world = TestWorld.New(new WorldOptions { DataDirectory = dataDir, WallClock = WallClock.Virtual(at ?? Start) });
        if (desktop != null) world.SetService(desktop);
        store?.Invoke(world.Store);
        world.Scenes.Add("menu", w =>
        {
            GlobalObjects.Build(w);
            var canvas = UIBuilder.Canvas(w);
            var holder = UIBuilder.Object(canvas, "ClaimReawardPanel", Layout.Fill, active: false);
            DailyRewardPanel.Build(holder.gameObject, calendar ?? DailyRewardCalendar.Default);
        });
        world.Scenes.LoadNow(0);
        // One frame passes with the holder still inactive and one after it is switched on, so the
        // panel's start work is finished before a test looks at it.
        world.Run(1);
        var m = new Menu(world);
        m.Holder.SetActive(true);
        world.Run(1);
        return m;
    }

    // The schedule keeps whole seconds.
    private static DateTime WholeSeconds(DateTime t) => new(t.Ticks - t.Ticks % TimeSpan.TicksPerSecond, t.Kind);

    /// <summary>
    /// Swaps day 1 only and keeps the default days from the second on, so a test fixes exactly what
    /// the first claim pays without shortening the calendar.
    /// </summary>
    private static DailyRewardCalendar FirstDay(int amount, string unit, string picture) =>
        new([new DailyRewardDay(amount, unit, picture), .. DailyRewardCalendar.Default.Days.Skip(1)]);

    /// <summary>
    /// The store starts at 40 coins, so the first row ends at 40 + 100 = 140 and the second stays
    /// at 40. An amount of 0 marks a reward that is shown but not paid: its text carries no number,
    /// and the log line "Idhar" is expected for it alone.
    /// </summary>
    [Theory]
    [InlineData(100, "Coins", "coins", "You got 100 Coins!", 100, false)]
    [InlineData(0, "a Lucky Charm", "charm", "You got a Lucky Charm!", 0, true)]
    public void A_claim_shows_what_was_got_and_pays_a_reward_with_an_amount(int amount, string unit, string picture, string text, int paid, bool idhar)
    {
        var m = Open(FirstDay(amount, unit, picture), s => s.SetInt(StoreKeys.GetCoins, 40));
        Assert.Equal("40", m.Claim.coinText!.text);
        Assert.False(m.Claim.closeButton!.gameObject.activeSelf);   // hidden when the panel starts

        m.Tap(m.Reward.claimButton);

        Assert.Equal(40 + paid, m.Coins);
        Assert.Equal((40 + paid).ToString(System.Globalization.CultureInfo.InvariantCulture), m.Claim.coinText.text);
        Assert.True(m.Claim.rewardPanel!.activeSelf);
        Assert.Equal(text, m.Claim.rewardText!.text);
        // Comparing the whole list of active pictures also proves that the other pictures are
        // switched off.
        Assert.Equal([picture], m.Claim.rewardPictures.Where(p => p.activeSelf).Select(p => p.name));
        Assert.Equal(idhar, m.World.Log.Lines.Contains("Idhar"));
        Assert.True(AudioManager.Instance!.RewardSound!.isPlaying);
        Assert.True(m.Claim.closeButton.gameObject.activeSelf);
        Assert.False(m.Reward.claimButton!.interactable);

        m.Tap(m.Claim.rewardCloseButton);
        Assert.False(m.Claim.rewardPanel.activeSelf);
        m.Tap(m.Claim.closeButton);
        Assert.False(m.Holder.activeSelf);
    }

    /// <summary>
    /// The second press and the repeated event arrive by different paths. The press must not move
    /// the stored day past 1, and the event, which carries the day number, must be logged and
    /// dropped. Neither may add coins or a second notification.
    /// </summary>
    [Fact]
    public void A_claim_tapped_twice_or_reported_twice_pays_once()
    {
        var m = Open(FirstDay(100, "Coins", "coins"));
        var button = m.Reward.claimButton!;
        button.Click();
        button.Click();   // the same frame: the button has not been redrawn yet
        m.Claim.OnRewardClaimed(1);   // the package's event delivered once more

        Assert.Equal(100, m.Coins);
        Assert.Equal(1, m.World.Store.GetInt(StoreKeys.DailyRewardDay));
        Assert.Contains("DailyRewardClaim: the claim of day 1 was reported again; it is paid once.", m.World.Log.Lines);
        Assert.Single(m.Notifications.Pending);
    }

    [Fact]
    public void A_reward_on_a_balance_near_the_top_stops_at_the_largest_balance()
    {
        // The balance starts at 2,147,483,597, so adding 1,000,000 passes int.MaxValue
        // (2,147,483,647). Plain int addition would wrap to a negative balance; the payment has to
        // stop at the limit.
        var m = Open(FirstDay(1_000_000, "Coins", "chest"), s => s.SetInt(StoreKeys.GetCoins, int.MaxValue - 50));
        m.Tap(m.Reward.claimButton);
        Assert.Equal(int.MaxValue, m.Coins);
    }

    [Fact]
    public void Claiming_replaces_the_pending_notification_by_one_due_a_day_later_on_the_daily_channel()
    {
        // A real folder is needed because the end of the test opens a second world on it to read
        // the schedule back.
        using var dir = new TempFolder();
        var m = Open(dataDir: dir.Path);
        // Half a minute passes before the claim, so a due time counted from the opening of the
        // panel would differ from one counted from the claim. The clock is read right before the
        // tap, with no frame in between.
        m.World.RunSeconds(30);
        var claimedAt = m.World.WallClock.Now;
        m.Tap(m.Reward.claimButton);

        var n = Assert.Single(m.Notifications.Pending);
        Assert.Equal(("YOU EARNED A REWARD", "Get your reward now", "icon_0", "channel_id"), (n.Title, n.Text, n.SmallIcon, n.Channel));
        Assert.Equal(TimeSpan.FromHours(24), n.Repeat);
        Assert.Equal(WholeSeconds(claimedAt.AddDays(1)), n.Due);
        Assert.Equal([new NotificationChannel("channel_id", "Default Channel", "Generic notifications", 4)], m.Notifications.Channels);

        // The next day's claim moves it on; the schedule on the disk says the same.
        m.World.WallClock.Advance(TimeSpan.FromDays(1));
        // Advance moves only the clock. Frames have to run before the panel notices the new date
        // and unlocks the claim button, or the second Tap would fail its interactable check.
        m.World.RunSeconds(2);
        m.Tap(m.Claim.rewardCloseButton);
        m.Tap(m.Reward.claimButton);
        var next = Assert.Single(m.Notifications.Pending);
        // The second claim comes a day and about two seconds after the first; the bound of 23
        // hours leaves slack for the frames and for the cut to whole seconds.
        Assert.True(next.Due > n.Due.AddHours(23));
        Assert.Equal(next, Assert.Single(LocalNotifications.Of(TestWorld.Create(new WorldOptions { DataDirectory = dir.Path })).Pending));
    }

    /// <summary>
    /// The last claim is stored as the digits of year, month and day, so 20260101 matches the
    /// virtual clock's first day and the claim is already used up. The missing channel and schedule
    /// file show that opening the panel alone registers and writes nothing.
    /// </summary>
    [Fact]
    public void A_refused_claim_schedules_nothing_and_no_claim_ever_registers_no_channel()
    {
        using var dir = new TempFolder();
        // Claimed already today: the panel closes itself, and the claim operation called anyway is refused.
        var m = Open(store: s => s.SetInt(StoreKeys.DailyRewardLastClaim, 20260101), dataDir: dir.Path);
        Assert.False(m.Holder.activeSelf);
        Assert.False(m.Reward.TryClaim());
        // Gives delayed work two seconds to show itself before the lists are checked for being
        // empty.
        m.World.RunSeconds(2);

        Assert.Empty(m.Notifications.Pending);
        Assert.Empty(m.Notifications.Channels);
        Assert.False(File.Exists(Path.Combine(dir.Path, NotificationScheduleFile.FileName)));
    }

    /// <summary>
    /// Calls AfterClaimNotification directly, since the panel grants one claim a day. The calls lie
    /// 40 seconds apart, so a schedule that kept the first one would be due 40 seconds too early
    /// and fail the comparison.
    /// </summary>
    [Fact]
    public void Two_claims_within_a_minute_leave_one_notification_due_a_day_after_the_second()
    {
        var m = Open();
        var n = LOcalNotification.instanceNotification!;
        n.AfterClaimNotification();
        m.World.RunSeconds(40);
        var second = m.World.WallClock.Now;
        n.AfterClaimNotification();

        Assert.Equal(WholeSeconds(second.AddDays(1)), Assert.Single(m.Notifications.Pending).Due);
    }

    /// <summary>
    /// The notifier reports that no desktop service exists, which is the case where the game has to
    /// show the notification itself.
    /// </summary>
    [Fact]
    public void Without_a_desktop_service_the_due_notification_shows_as_a_banner_in_the_game()
    {
        var m = Open(desktop: new HeadlessNotifier(NotifyStatus.NoService));
        var n = LOcalNotification.instanceNotification!;
        m.Tap(m.Reward.claimButton);
        Assert.False(n.banner!.activeSelf);

        // The due time is the claim time plus one day, cut down to whole seconds, so a step of
        // exactly one day reaches it and two frames are enough for the banner to appear.
        m.World.WallClock.Advance(TimeSpan.FromDays(1));
        m.World.Run(2);
        Assert.True(n.banner.activeInHierarchy);
        Assert.Equal("YOU EARNED A REWARD", n.bannerTitle!.text);
        Assert.Equal("Get your reward now", n.bannerText!.text);

        // The extra tenth of a second carries the run past the end of the banner's display time.
        m.World.RunSeconds(n.bannerSeconds + 0.1f);
        Assert.False(n.banner.activeSelf);
    }

    /// <summary>
    /// Loading scene 0 again runs GlobalObjects.Build a second time, so a second notification
    /// object is attempted and must give way to the first. The search includes inactive objects, so
    /// a duplicate that was merely switched off would be counted too.
    /// </summary>
    [Fact]
    public void The_notification_object_stays_one_across_scene_loads()
    {
        var m = Open();
        var first = LOcalNotification.instanceNotification!;
        m.World.Scenes.LoadNow(0);
        m.World.Run(2);
        Assert.Same(first, LOcalNotification.instanceNotification);
        Assert.Single(m.World.FindObjectsOfType<LOcalNotification>(includeInactive: true));
    }

    /// <summary>
    /// Reflection walks the public instance fields, so a component or object field added later is
    /// covered without touching this test. Fields of other types may be empty; arrays are checked
    /// element by element.
    /// </summary>
    [Fact]
    public void The_builder_fills_every_object_field_of_the_panel_and_the_notification()
    {
        var m = Open();
        object[] owners = [m.Reward, m.Claim, LOcalNotification.instanceNotification!, .. m.Reward.dayCards!];
        foreach (var owner in owners)
            foreach (var f in owner.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                var v = f.GetValue(owner);
                if (typeof(Component).IsAssignableFrom(f.FieldType) || f.FieldType == typeof(GameObject))
                    Assert.True(v != null, $"{owner.GetType().Name}.{f.Name} is empty");
                if (v is Array a) Assert.All(a.Cast<object?>(), x => Assert.NotNull(x));
            }
        Assert.Equal(DailyRewardCalendar.Pictures, m.Claim.rewardPictures.Select(p => p.name));
        // Single fails when the button has no click binding and also when it has two, as a doubled
        // binding would claim twice on one press.
        Assert.Equal(nameof(DailyReward.Claim), m.Reward.claimButton!.onClick.bindings.Single().method);
    }

    // ------------------------------------------------------------------ scripted runs

    [Fact]
    public void A_scripted_run_claims_today_and_after_a_clock_step_the_next_days_reward()
    {
        var world = TestWorld.New();
        BuildList.Register(world.Scenes);
        // Day 1 of the default calendar pays 100 and day 2 pays 150, so 50 coins become 150 and
        // then 300. The wait after the clock step gives the panel time to see the new date;
        // without it the second tap could come too early.
        var script = """
        {
          "start": { "scene": "DailyReward", "store": { "GetCoins": 50 } },
          "steps": [
            { "wait": 0.5 },
            { "tap": "DailyReward.Claim" },
            { "expect": { "store": { "GetCoins": 150, "DailyRewardDay": 1, "DailyRewardLastClaim": 20260101 } } },
            { "tap": "DailyRewardClaim.CloseRewardPanel" },
            { "clock": "+1d" },
            { "wait": 1.5 },
            { "tap": "DailyReward.Claim" },
            { "expect": { "store": { "GetCoins": 300, "DailyRewardDay": 2, "DailyRewardLastClaim": 20260102 }, "log": "DailyReward: day 2 claimed on 2026-01-02." } }
          ]
        }
        """;
        var runner = ScriptRunner.Parse(script, "daily");
        runner.RunHeadless(world, TestWorld.Frame, 60 * 60);
        Assert.True(runner.Passed, string.Join("; ", runner.Failures.Select(f => $"step {f.Step}: {f.Reason}")));

        // The report lists the one notification left pending: a day after the second claim, repeating daily.
        using var report = JsonDocument.Parse(runner.BuildReport(world));
        var pending = Assert.Single(report.RootElement.GetProperty("notifications").EnumerateArray());
        Assert.Equal("YOU EARNED A REWARD", pending.GetProperty("title").GetString());
        Assert.Equal(86400, pending.GetProperty("repeatSeconds").GetInt64());
        // The start is noon on 1 January, the script adds a day and the notification another. The
        // prefix stops before the last digit of the seconds, so 12:00:00 to 12:00:09 pass and the
        // script's waits need not be counted exactly.
        Assert.StartsWith("2026-01-03T12:00:0", pending.GetProperty("due").GetString());
    }

    /// <summary>
    /// Plays the same two claims through the real menu: 20 + 100 = 120, then 120 + 150 = 270. The
    /// stored consent keeps the consent question out of the way, and the optional tap between the
    /// claims must leave the balance at 120. The last tap, on the play button, shows that the main
    /// panel can be used once the calendar is closed.
    /// </summary>
    [Fact]
    public void From_the_menu_a_player_claims_todays_coins_and_a_day_later_the_next_days_reward()
    {
        var world = TestWorld.New();
        LevelLibrary.Of(world).Directory = Level.RepoPaths.Levels;
        BuildList.Register(world.Scenes);
        var runner = ScriptRunner.Parse("""
            { "start": { "scene": 0, "store": { "showConsent": 1, "GetCoins": 20 }, "network": false },
              "steps": [
                { "until": { "active": "MMController.ClaimReawardPanel" }, "timeout": 15 },
                { "expect": { "active": "MMController.MMPanel" } },
                { "tap": "DailyReward.Claim" },
                { "expect": { "store": { "GetCoins": 120, "DailyRewardDay": 1 }, "active": "DailyRewardClaim.rewardPanel" } },
                { "tap": "DailyRewardClaim.CloseRewardPanel" },
                { "tap": "DailyReward.Claim", "optional": true },
                { "expect": { "store": { "GetCoins": 120 } } },
                { "clock": "+1d" },
                { "wait": 1.5 },
                { "tap": "DailyReward.Claim" },
                { "expect": { "store": { "GetCoins": 270, "DailyRewardDay": 2 } } },
                { "tap": "DailyRewardClaim.CloseRewardPanel" },
                { "tap": "DailyReward.Close" },
                { "expect": { "active": { "MMController.ClaimReawardPanel": false, "MMController.MMPanel": true } } },
                { "tap": "MMController.PlayButton" }
              ] }
            """, "menu-daily");
        runner.RunHeadless(world, TestWorld.Frame, 60 * 60);
        Assert.True(runner.Passed, string.Join("; ", runner.Failures.Select(f => $"step {f.Step}: {f.Reason}")));
        // The main panel's balance behind the calendar followed both claims.
        var mm = world.FindObjectOfType<MMController>(includeInactive: true)!;
        Assert.Equal(("270", "270"), (mm.coinstext_MM!.text, mm.coinstext!.text));
    }

    /// <summary>
    /// The clock starts ten seconds before midnight, so the 12 second wait crosses into 11
    /// February. The second claim then succeeds seconds after the first, because the calendar date
    /// decides and not a span of 24 hours.
    /// </summary>
    [Fact]
    public void A_script_may_start_the_wall_clock_on_a_date_of_its_own()
    {
        var world = TestWorld.New();
        BuildList.Register(world.Scenes);
        var runner = ScriptRunner.Parse("""
            { "start": { "scene": "DailyReward", "clock": "2026-02-10T23:59:50" },
              "steps": [ { "tap": "DailyReward.Claim" }, { "expect": { "store": { "DailyRewardLastClaim": 20260210 } } },
                         { "tap": "DailyRewardClaim.CloseRewardPanel" }, { "wait": 12 }, { "tap": "DailyReward.Claim" },
                         { "expect": { "store": { "DailyRewardLastClaim": 20260211, "DailyRewardDay": 2 } } } ] }
            """, "clock");
        runner.RunHeadless(world, TestWorld.Frame, 60 * 60);
        Assert.True(runner.Passed, string.Join("; ", runner.Failures.Select(f => $"step {f.Step}: {f.Reason}")));

        // Parse must accept this script; the bad date is reported only when Begin applies the
        // start block.
        var bad = ScriptRunner.Parse("""{ "start": { "clock": "next Tuesday" }, "steps": [] }""", "bad.json");
        var e = Assert.Throws<ScriptFormatException>(() => bad.Begin(world));
        Assert.Contains("start.clock", e.Message);
        Assert.Contains("must be a local date and time such as \"2026-01-01T12:00\"", e.Message);
    }

    /// <summary>
    /// Each text is raw JSON, so the inner quotes tell a text from a number. The sign covers the
    /// whole span: -2h30m is -(7200 + 1800) = -9000 seconds. Null marks a value that must be
    /// refused; 1e12 is a proper number, but that many seconds do not fit in a TimeSpan.
    /// </summary>
    public static TheoryData<string, double?> ClockValues => new()
    {
        { "\"+1d\"", 86400 },
        { "\"1d\"", 86400 },
        { "\"-2h30m\"", -9000 },
        { "\"90s\"", 90 },
        { "\"1.5h\"", 5400 },
        { "86400", 86400 },
        { "-3600", -3600 },
        { "\"tomorrow\"", null },
        { "\"+1w\"", null },
        { "\"\"", null },
        { "true", null },
        { "1e12", null },
    };

    [Theory]
    [MemberData(nameof(ClockValues))]
    public void The_clock_step_takes_signed_spans_or_seconds(string json, double? seconds)
    {
        using var doc = JsonDocument.Parse(json);
        var span = ClockStep.TryParse(doc.RootElement, out var problem);
        Assert.Equal(seconds, span?.TotalSeconds);
        // A refused value must give a problem that quotes the JSON as written. The fallback to
        // false covers accepted values, which come back without a problem.
        Assert.Equal(seconds == null, problem?.StartsWith("clock: " + json, StringComparison.Ordinal) ?? false);
    }
}
