using Gearfall.Engine;

namespace Gearfall.Platform.DailyRewards;

/// <summary>
/// Where the player is in the reward calendar, as kept in the progress store: how many days of the current
/// week are claimed (0 to 6) and the local date of the last claim. A reward can be claimed once per calendar
/// day; each claim moves one day on, a missed day does not reset the week, and after day 7 it begins again.
/// A clock set back to before the last claim makes nothing claimable until the day after that claim.
/// </summary>
public readonly record struct DailyRewardProgress(int DaysClaimed, DateOnly? LastClaim)
{
    /// <summary>Store key: days of the current week already claimed, 0 to 6.</summary>
    public const string DayKey = "DailyRewardDay";
    /// <summary>Store key: local date of the last claim as yyyymmdd (20260101); absent before the first claim.</summary>
    public const string LastClaimKey = "DailyRewardLastClaim";

    /// <summary>The day of the calendar that is claimed next (or now), 1 to 7.</summary>
    public int NextDay => DaysClaimed + 1;

    public bool CanClaim(DateOnly today) => LastClaim is not DateOnly last || today > last;

    /// <summary>The progress after a claim today; the caller checks <see cref="CanClaim"/> first.</summary>
    public DailyRewardProgress Claimed(DateOnly today) => new((DaysClaimed + 1) % DailyRewardCalendar.DayCount, today);

    /// <summary>The first moment a reward can be claimed, at or after <paramref name="now"/>.</summary>
    public DateTime NextClaimAt(DateTime now) =>
        LastClaim is DateOnly last && DateOnly.FromDateTime(now) <= last ? last.AddDays(1).ToDateTime(TimeOnly.MinValue, DateTimeKind.Local) : now;

    /// <summary>
    /// Reads the keys. A value the game never writes (a day outside 0 to 6, a date that is no date) is named in
    /// <paramref name="problem"/>: the day is taken modulo the week, and a broken date as no claim at all.
    /// </summary>
    public static DailyRewardProgress Read(ProgressStore store, out string? problem)
    {
        problem = null;
        int day = store.GetInt(DayKey, 0);
        if (day < 0 || day >= DailyRewardCalendar.DayCount)
        {
            problem = $"{DayKey}: {day} is not between 0 and {DailyRewardCalendar.DayCount - 1}";
            day = ((day % DailyRewardCalendar.DayCount) + DailyRewardCalendar.DayCount) % DailyRewardCalendar.DayCount;
        }
        DateOnly? last = null;
        if (store.HasKey(LastClaimKey))
        {
            int stamp = store.GetInt(LastClaimKey);
            if (TryDate(stamp, out var d)) last = d;
            else problem = (problem == null ? "" : problem + "; ") + $"{LastClaimKey}: {stamp} is not a date (yyyymmdd)";
        }
        return new DailyRewardProgress(day, last);
    }

    public void Write(ProgressStore store)
    {
        store.SetInt(DayKey, DaysClaimed);
        if (LastClaim is DateOnly d) store.SetInt(LastClaimKey, Stamp(d));
    }

    public static int Stamp(DateOnly d) => d.Year * 10000 + d.Month * 100 + d.Day;

    /// <summary>The date of a yyyymmdd stamp; false for anything that is not a date. Allocates nothing (read every second while the panel is open).</summary>
    public static bool TryDate(int stamp, out DateOnly date)
    {
        date = default;
        int year = stamp / 10000, month = stamp / 100 % 100, day = stamp % 100;
        if (year < 1 || year > 9999 || month < 1 || month > 12 || day < 1 || day > DateTime.DaysInMonth(year, month)) return false;
        date = new DateOnly(year, month, day);
        return true;
    }
}
