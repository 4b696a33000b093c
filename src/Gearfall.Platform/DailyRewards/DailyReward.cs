using System.Globalization;
using Gearfall.Engine;
using Gearfall.Engine.UI;

namespace Gearfall.Platform.DailyRewards;

public enum DailyRewardCardState { Later, Next, Today, Claimed }

/// <summary>One day's card on the calendar panel: what it shows and the colours of its states.</summary>
public sealed class DailyRewardCard : Behaviour
{
    public Image? face;
    public Text? dayLabel;
    public Text? amountLabel;
    /// <summary>Shown on a claimed day.</summary>
    public GameObject? claimedMark;
    /// <summary>Shown on the day that can be claimed now.</summary>
    public GameObject? todayMark;
    /// <summary>The reward's picture and figures; a claimed day shows its mark instead.</summary>
    public GameObject? details;
    public Color laterColor = new(0.13f, 0.19f, 0.29f);
    public Color nextColor = new(0.16f, 0.24f, 0.36f);
    public Color todayColor = new(0.22f, 0.32f, 0.47f);
    public Color claimedColor = new(0.09f, 0.13f, 0.2f);

    public DailyRewardCardState State { get; private set; }

    public void Show(int day, DailyRewardDay reward, DailyRewardCardState state)
    {
        State = state;
        if (dayLabel != null) dayLabel.text = state switch
        {
            DailyRewardCardState.Today => "TODAY",
            DailyRewardCardState.Next => "NEXT",
            _ => $"DAY {day.ToString(CultureInfo.InvariantCulture)}",
        };
        if (amountLabel != null) amountLabel.text = reward.Amount > 0 ? reward.Amount.ToString("N0", CultureInfo.InvariantCulture) : "Bonus";
        if (face != null) face.color = state switch
        {
            DailyRewardCardState.Today => todayColor,
            DailyRewardCardState.Claimed => claimedColor,
            DailyRewardCardState.Next => nextColor,
            _ => laterColor,
        };
        claimedMark?.SetActive(state == DailyRewardCardState.Claimed);
        details?.SetActive(state != DailyRewardCardState.Claimed);
        todayMark?.SetActive(state == DailyRewardCardState.Today);
    }
}

/// <summary>
/// The daily-reward package: a seven-day calendar panel. It decides which day the player is on and whether
/// that day's reward can be claimed now (the wall clock's local date), keeps the claims in the progress store,
/// and tells the game through <see cref="Claimed"/>. What a reward pays is the game's business.
///
/// When the panel is opened with nothing to claim it closes itself at once, so a menu may open it every
/// time and the player only sees it on a day with a reward.
/// </summary>
public sealed class DailyReward : Behaviour
{
    public DailyRewardCalendar calendar = DailyRewardCalendar.Default;
    /// <summary>The seven day cards, day 1 first.</summary>
    public DailyRewardCard?[] dayCards = new DailyRewardCard?[DailyRewardCalendar.DayCount];
    public Button? claimButton;
    /// <summary>"Come back in 11:59:58" and the like.</summary>
    public Text? statusText;
    public bool closeWhenNothingDue = true;

    /// <summary>The package's claim event, with the day claimed (1 to 7). Raised once per successful claim.</summary>
    public event Action<int>? Claimed;
    /// <summary>The panel was closed by its close buttons.</summary>
    public event Action? Closed;

    private float _sinceStatus;
    // What the cards show now: whether a reward was waiting, and the day.
    private (bool Ready, int Day) _shown;
    private bool _warned;

    /// <summary>Successful claims since this panel was made; a handler that pays can tell a repeated event by it.</summary>
    public int ClaimSerial { get; private set; }

    public DailyRewardProgress Progress
    {
        get
        {
            var p = DailyRewardProgress.Read(Store, out var problem);
            if (problem != null && !_warned)
            {
                _warned = true;
                Log.Warning($"DailyReward: progress store: {problem}; read as day {p.NextDay}{(p.LastClaim == null ? ", never claimed" : "")}.");
            }
            return p;
        }
    }

    private DateOnly Today => DateOnly.FromDateTime(World.WallClock.Now);

    /// <summary>The package's ready-to-claim flag: today's reward is there to take.</summary>
    public bool IsReadyToClaim => Progress.CanClaim(Today);

    /// <summary>The day claimed next, or now: 1 to 7.</summary>
    public int CurrentDay => Progress.NextDay;

    /// <summary>The reward of a day, 1 to 7.</summary>
    public DailyRewardDay GetReward(int day) => calendar.Day(day);

    public override void OnEnable()
    {
        Refresh();
        if (closeWhenNothingDue && !IsReadyToClaim)
        {
            Log.Info("DailyReward: nothing to claim today; the panel stays closed.");
            gameObject.SetActive(false);
        }
    }

    public override void Update()
    {
        // The countdown on the status line, and the day turning over while the panel is open.
        _sinceStatus += Time.unscaledDeltaTime;
        if (_sinceStatus < 1f) return;
        _sinceStatus = 0f;
        // A reward waiting shows nothing that changes until it is claimed: no new texts while the player looks.
        var progress = Progress;
        bool ready = progress.CanClaim(Today);
        if (ready && _shown == (true, progress.NextDay)) return;
        Refresh();
    }

    /// <summary>Claim button: marks today's reward claimed and raises <see cref="Claimed"/>; does nothing when it was already claimed.</summary>
    public void Claim() => TryClaim();

    public bool TryClaim()
    {
        var progress = Progress;
        var today = Today;
        if (!progress.CanClaim(today))
        {
            Log.Info($"DailyReward: nothing to claim before {LocalNotificationsFormat(progress.NextClaimAt(World.WallClock.Now))}.");
            Refresh();
            return false;
        }
        int day = progress.NextDay;
        progress.Claimed(today).Write(Store);
        ClaimSerial++;
        Log.Info($"DailyReward: day {day} claimed on {today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}.");
        Refresh();
        Claimed?.Invoke(day);
        return true;
    }

    /// <summary>Close buttons: hides the whole panel.</summary>
    public void Close()
    {
        Closed?.Invoke();
        gameObject.SetActive(false);
    }

    /// <summary>Shows the calendar as the store has it now.</summary>
    public void Refresh()
    {
        var progress = Progress;
        var now = World.WallClock.Now;
        bool ready = progress.CanClaim(DateOnly.FromDateTime(now));
        _shown = (ready, progress.NextDay);
        // A week just finished shows all seven claimed until the next one can begin.
        bool weekDone = !ready && progress.DaysClaimed == 0 && progress.LastClaim != null;
        for (int i = 0; i < dayCards.Length; i++)
        {
            var card = dayCards[i];
            if (card == null) continue;
            int day = i + 1;
            var state = weekDone || day < progress.NextDay ? DailyRewardCardState.Claimed
                : day == progress.NextDay ? (ready ? DailyRewardCardState.Today : DailyRewardCardState.Next)
                : DailyRewardCardState.Later;
            card.Show(day, calendar.Day(day), state);
        }
        if (claimButton != null) claimButton.interactable = ready;
        if (statusText != null)
        {
            statusText.text = ready
                ? $"Day {progress.NextDay.ToString(CultureInfo.InvariantCulture)} reward is ready!"
                : "Next reward in " + Countdown(progress.NextClaimAt(now) - now);
        }
    }

    private static string Countdown(TimeSpan left)
    {
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        if (left.TotalDays >= 1) return $"{(int)left.TotalDays} d {left.Hours} h";
        return $"{(int)left.TotalHours:00}:{left.Minutes:00}:{left.Seconds:00}";
    }

    private static string LocalNotificationsFormat(DateTime t) => t.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
}
