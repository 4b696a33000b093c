/*
 * Checks when a daily reward may be claimed, what its panel shows and how its calendar file is
 * read. The claim tests use a virtual wall clock and two stored values: the index of the next day,
 * 0 to 6, and the date of the last claim as a yyyymmdd number. The Panel helper fills the store,
 * loads a scene with a DailyReward and returns both, after which a test moves the clock and
 * claims. The calendar tests need no world: they pass bytes to Parse, or a path to Load, which
 * falls back to the built-in calendar and lists the reasons.
 */
using System.Text;
using Gearfall.Engine;
using Gearfall.Platform.DailyRewards;

namespace Gearfall.Platform.Tests;

public class DailyRewardTests
{
    /// <summary>
    /// Noon leaves twelve hours to midnight, a distance the panel test below relies on. The kind is
    /// local because claims go by the local date.
    /// </summary>
    private static readonly DateTime Start = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);

    /// <summary>A world with the package on an open panel; the clock at <paramref name="at"/>.</summary>
    private static (World World, DailyReward Reward) Panel(DateTime? at = null, Action<ProgressStore>? store = null)
    {
        DailyReward? reward = null;
        var world = Kit.TestWorld.New(new WorldOptions { WallClock = WallClock.Virtual(at ?? Start) });
        // The store is filled before the scene loads, so the panel finds these values when it is
        // created.
        store?.Invoke(world.Store);
        // Closing is turned off so that the panel stays open for attempts that are meant to be
        // refused.
        world.Scenes.Add("test", w => reward = w.CreateObject("Panel").AddComponent(new DailyReward { closeWhenNothingDue = false }));
        world.Scenes.LoadNow(0);
        return (world, reward!);
    }

    /// <summary>A claim attempt at a moment: whether it is taken, and the day it pays (0 when refused).</summary>
    public sealed record Attempt(string At, bool Taken, int Day)
    {
        /// <summary>
        /// Parse returns a time without a kind; SpecifyKind marks it as local without shifting the
        /// hour. The invariant culture keeps the result the same on machines with other regional
        /// settings.
        /// </summary>
        public DateTime Moment => DateTime.SpecifyKind(DateTime.Parse(At, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Local);
        /// <summary>
        /// Gives failing cases a readable form in the test output.
        /// </summary>
        public override string ToString() => $"{At}→{(Taken ? "day " + Day : "refused")}";
    }

    /// <summary>
    /// A row holds a rule and its attempts in order, with state carried from one attempt to the
    /// next. The first attempt also supplies the moment at which the panel is opened.
    /// </summary>
    public static TheoryData<string, Attempt[]> Calendars => new()
    {
        { "once per calendar day", [new("2026-01-01 12:00", true, 1), new("2026-01-01 12:01", false, 0), new("2026-01-01 23:59", false, 0)] },
        { "a new local date counts, not 24 hours", [new("2026-01-01 23:58", true, 1), new("2026-01-02 00:01", true, 2)] },
        { "a missed day does not reset the week", [new("2026-01-01 09:00", true, 1), new("2026-01-02 09:00", true, 2), new("2026-01-09 09:00", true, 3)] },
        {
            "after day 7 the week begins again",
            [new("2026-01-01 10:00", true, 1), new("2026-01-02 10:00", true, 2), new("2026-01-03 10:00", true, 3), new("2026-01-04 10:00", true, 4),
             new("2026-01-05 10:00", true, 5), new("2026-01-06 10:00", true, 6), new("2026-01-07 10:00", true, 7), new("2026-01-08 10:00", true, 1)]
        },
        {
            "a clock set back never makes a day claimable twice",
            [new("2026-01-05 12:00", true, 1), new("2026-01-03 12:00", false, 0), new("2026-01-04 23:59", false, 0), new("2026-01-05 18:00", false, 0), new("2026-01-06 00:00", true, 2)]
        },
        { "a year turning over is a new day", [new("2025-12-31 23:00", true, 1), new("2026-01-01 01:00", true, 2)] },
    };

    [Theory]
    [MemberData(nameof(Calendars))]
    public void Claims_follow_the_calendar_rules(string rule, Attempt[] attempts)
    {
        var (world, reward) = Panel(attempts[0].Moment);
        var claimed = new List<int>();
        reward.Claimed += claimed.Add;
        foreach (var a in attempts)
        {
            // Set may move the clock backwards, which the rule about a clock set back depends on.
            world.WallClock.Set(a.Moment);
            // The count marks where this attempt's events begin, so Skip(before) below leaves only
            // what this claim raised. A refused claim must raise nothing.
            int before = claimed.Count;
            // Readiness is read before claiming, because a successful claim turns it off.
            Assert.True(a.Taken == reward.IsReadyToClaim, $"{rule}: ready at {a.At}");
            Assert.True(a.Taken == reward.TryClaim(), $"{rule}: claim at {a.At}");
            Assert.Equal(a.Taken ? [a.Day] : Array.Empty<int>(), claimed.Skip(before).ToArray());
            // Holds after a taken claim and after a refused one: the same moment cannot pay again.
            Assert.False(reward.IsReadyToClaim);
        }
        // The claims are in the store, so a new panel (the next start) sees the same week.
        var last = attempts.Last(a => a.Taken);
        // The stored number is the zero-based index of the next day. After day 3 it is 3, which
        // means day 4 comes next; after day 7 it is 7 % 7 = 0, so the week starts over.
        Assert.Equal(last.Day % 7, world.Store.GetInt(DailyRewardProgress.DayKey));
        Assert.Equal(DailyRewardProgress.Stamp(DateOnly.FromDateTime(last.Moment)), world.Store.GetInt(DailyRewardProgress.LastClaimKey));
    }

    /// <summary>
    /// A day out of range is wrapped into the week: 9 becomes 2, so day 3 is next, and -1 becomes
    /// 6, so day 7. An unreadable date counts as no earlier claim, which leaves the reward ready;
    /// in the first two rows the date is valid and is today, so it is not.
    /// </summary>
    [Theory]
    [InlineData(9, 20260101, 3, false, "DailyRewardDay: 9 is not between 0 and 6")]
    [InlineData(-1, 20260101, 7, false, "DailyRewardDay: -1 is not between 0 and 6")]
    [InlineData(2, 20261340, 3, true, "DailyRewardLastClaim: 20261340 is not a date (yyyymmdd)")]
    [InlineData(2, -5, 3, true, "DailyRewardLastClaim: -5 is not a date (yyyymmdd)")]
    public void Values_the_game_never_writes_are_read_safely_and_named(int day, int lastClaim, int nextDay, bool ready, string problem)
    {
        var (world, reward) = Panel(store: s => { s.SetInt(DailyRewardProgress.DayKey, day); s.SetInt(DailyRewardProgress.LastClaimKey, lastClaim); });
        Assert.Equal(nextDay, reward.CurrentDay);
        Assert.Equal(ready, reward.IsReadyToClaim);
        // The log line must name the stored key and the bad value, so that the broken entry can be
        // found.
        Assert.Contains(world.Log.Lines, l => l.Contains(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void A_panel_opened_with_nothing_due_closes_itself_and_one_with_a_reward_stays()
    {
        // The world is built here and not by Panel, because this test needs the panel's default of
        // closing when nothing is due.
        var world = Kit.TestWorld.New(new WorldOptions { WallClock = WallClock.Virtual(Start) });
        world.Store.SetInt(DailyRewardProgress.LastClaimKey, 20260101);
        GameObject? panel = null;
        // The panel is switched off while the scene is built, so that the SetActive calls below
        // are what opens it.
        world.Scenes.Add("test", w => { panel = w.CreateObject("Panel"); panel.AddComponent<DailyReward>(); panel.SetActive(false); });
        world.Scenes.LoadNow(0);

        panel!.SetActive(true);
        // No frame is run in between: the panel must have closed itself within the SetActive call.
        Assert.False(panel.activeSelf);
        Assert.Contains("DailyReward: nothing to claim today; the panel stays closed.", world.Log.Lines);

        // Twelve hours from noon lands exactly on midnight, the first moment of a new date, so a
        // reward is due.
        world.WallClock.Advance(TimeSpan.FromHours(12));
        panel.SetActive(true);
        Assert.True(panel.activeSelf);
        panel.GetComponent<DailyReward>()!.Close();
        Assert.False(panel.activeSelf);
    }

    [Fact]
    public void The_cards_and_the_claim_button_show_the_week_and_the_status_counts_down_to_midnight()
    {
        // A stored day of 2 means two days are claimed and day 3 is next, with no claim recorded
        // for today.
        var (world, reward) = Panel(new DateTime(2026, 1, 3, 18, 30, 0, DateTimeKind.Local), s => s.SetInt(DailyRewardProgress.DayKey, 2));
        var cards = new DailyRewardCard[7];
        // The same cards go into the panel's slots and a local array, so their states can be read
        // back after a refresh.
        for (int i = 0; i < 7; i++) reward.dayCards[i] = cards[i] = world.CreateObject("Day" + (i + 1)).AddComponent<DailyRewardCard>();
        var button = world.CreateObject("Claim").AddComponent<Engine.UI.Button>();
        reward.claimButton = button;
        reward.statusText = world.CreateObject("Status").AddComponent<Engine.UI.Text>();

        // The widgets were attached after the scene loaded, so the panel has to be told to fill
        // them.
        reward.Refresh();
        Assert.Equal([DailyRewardCardState.Claimed, DailyRewardCardState.Claimed, DailyRewardCardState.Today, DailyRewardCardState.Later],
            cards.Take(4).Select(c => c.State));
        Assert.True(button.interactable);
        Assert.Equal("Day 3 reward is ready!", reward.statusText.text);

        reward.Claim();
        // Claiming updates the cards without another Refresh. Day 4 becomes Next and not Today,
        // since it cannot be claimed before tomorrow.
        Assert.Equal([DailyRewardCardState.Claimed, DailyRewardCardState.Claimed, DailyRewardCardState.Claimed, DailyRewardCardState.Next],
            cards.Take(4).Select(c => c.State));
        Assert.False(button.interactable);
        // The clock stands at 18:30 and does not move during the test, so midnight is 24:00 -
        // 18:30 = 05:30:00 away.
        Assert.Equal("Next reward in 05:30:00", reward.statusText.text);
    }

    // ------------------------------------------------------------------ the calendar file

    [Fact]
    public void The_games_calendar_file_has_seven_days_with_a_day_that_pays_nothing()
    {
        var path = Path.Combine(RepoRoot.Path, "assets", "settings", DailyRewardCalendar.FileName);
        var read = DailyRewardCalendar.Parse(File.ReadAllBytes(path), DailyRewardCalendar.FileName, out var problems);
        Assert.Empty(problems);
        Assert.Equal(7, read!.Days.Count);
        // An amount of 0 is a legal entry, so code that pays out must cope with a day that gives
        // nothing.
        Assert.Contains(read.Days, d => d.Amount == 0);
        Assert.Contains(read.Days, d => d.Amount > 0 && d.Unit == "Coins");
        // The built-in calendar that stands in for a broken file is the same one.
        Assert.Equal(DailyRewardCalendar.Default.Days, read.Days);
    }

    private const string Day = "{\"amount\": 100, \"unit\": \"Coins\", \"picture\": \"coins\"}";
    private static string Week(params string[] days) => "{\"days\": [" + string.Join(",", days) + "]}";
    /// <summary>
    /// Six valid days let a case add its own seventh, so the expected messages point to days[6],
    /// the index counted from zero.
    /// </summary>
    private static string[] Six => Enumerable.Repeat(Day, 6).ToArray();

    public static TheoryData<string, string> BadCalendars => new()
    {
        { "{\"days\": [", "daily.json: not valid JSON at line 1" },
        { "[]", "daily.json: expected an object with \"days\"" },
        { "{}", "daily.json: days: missing" },
        { Week(Six), "daily.json: days: 6 days; the calendar has 7" },
        { Week([.. Six, "{\"amount\": -5, \"unit\": \"Coins\", \"picture\": \"coins\"}"]), "daily.json: days[6].amount: -5 is not between 0 and 1000000" },
        { Week([.. Six, "{\"amount\": 1.5, \"unit\": \"Coins\", \"picture\": \"coins\"}"]), "daily.json: days[6].amount: expected a whole number" },
        { Week([.. Six, "{\"amount\": 5, \"unit\": \" \", \"picture\": \"coins\"}"]), "daily.json: days[6].unit: may not be empty" },
        { Week([.. Six, "{\"amount\": 5, \"unit\": \"Coins\", \"picture\": \"gem\"}"]), "daily.json: days[6].picture: \"gem\" is not a picture the panel has" },
        { Week([.. Six, "{\"amount\": 5, \"unit\": \"Coins\"}"]), "daily.json: days[6].picture: missing" },
        { Week([.. Six, "{\"amount\": 5, \"unit\": \"Coins\", \"picture\": \"coins\", \"bonus\": 2}"]), "daily.json: days[6].bonus: unknown field" },
        { "{\"days\": [], \"weeks\": 2}", "daily.json: weeks: unknown field (fields: days)" },
    };

    [Theory]
    [MemberData(nameof(BadCalendars))]
    public void A_broken_calendar_is_refused_with_file_field_and_problem(string json, string problem)
    {
        var read = DailyRewardCalendar.Parse(Encoding.UTF8.GetBytes(json), DailyRewardCalendar.FileName, out var problems);
        Assert.Null(read);
        // Only the start of a message is compared, so details may follow it. The whole list is
        // searched because a file can have more than one problem: the last row has an unknown
        // field as well as no days.
        Assert.Contains(problems, p => p.StartsWith(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void A_calendar_that_is_a_folder_too_big_or_missing_gives_the_built_in_one_and_a_reason()
    {
        using var dir = new TempFolder();
        // A directory is given the calendar's own file name, so the path exists but cannot be read
        // as a file.
        var folder = Path.Combine(dir.Path, "folder", DailyRewardCalendar.FileName);
        Directory.CreateDirectory(folder);
        var big = Path.Combine(dir.Path, "big", DailyRewardCalendar.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(big)!);
        // The content is a valid week followed by spaces, which JSON permits, so only the size can
        // be the reason for refusing it.
        File.WriteAllText(big, Week([.. Six, Day]).PadRight(DailyRewardCalendar.MaxFileBytes + 10));
        var missing = Path.Combine(dir.Path, "none", DailyRewardCalendar.FileName);

        foreach (var (path, reason) in new[] { (folder, "is a folder"), (big, "larger than"), (missing, "file not found") })
        {
            var (calendar, problems) = DailyRewardCalendar.Load(path);
            // The shared default instance itself is expected, not an equal copy.
            Assert.Same(DailyRewardCalendar.Default, calendar);
            // The message starts with the bare file name and not the full path, then gives the
            // reason for this case.
            Assert.Contains(problems, p => p.StartsWith("daily.json: ", StringComparison.Ordinal) && p.Contains(reason, StringComparison.Ordinal));
        }
    }
}
