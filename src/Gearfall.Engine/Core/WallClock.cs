namespace Gearfall.Engine;

/// <summary>
/// The date and time of day as the game sees it (daily rewards, notifications). The only code that reads the
/// system's date and time. A virtual clock (headless, tests) starts at a fixed moment and advances with the
/// frame step, so a run that waits a day is as reproducible as one that waits a second.
/// </summary>
public sealed class WallClock
{
    /// <summary>Where a virtual clock starts unless it is set: 2026-01-01 12:00 local time.</summary>
    public static readonly DateTime VirtualStart = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);

    private readonly bool _system;
    // Virtual: a base moment plus the seconds run since, so 1/60 s frames do not round away in whole ticks.
    private DateTime _base;
    private double _elapsed;
    // System: how far Set and Advance moved the clock away from the system's time.
    private TimeSpan _offset;

    private WallClock(bool system, DateTime start)
    {
        _system = system;
        _base = start;
    }

    /// <summary>A clock that follows the frames, starting at <paramref name="start"/> (default <see cref="VirtualStart"/>).</summary>
    public static WallClock Virtual(DateTime? start = null) => new(false, AsLocal(start ?? VirtualStart));

    /// <summary>A clock that reads the system's local time (the window).</summary>
    public static WallClock System() => new(true, default);

    public bool IsVirtual => !_system;

    /// <summary>The current local date and time.</summary>
    public DateTime Now => _system
        ? DateTime.Now + _offset
        // Whole milliseconds: frame steps arrive as floats, and their rounding must not show in the time.
        : _base.AddTicks((long)Math.Round(_elapsed * 1000.0) * TimeSpan.TicksPerMillisecond);

    public DateTime Today => Now.Date;

    /// <summary>Moves the clock to a moment; later frames advance from there.</summary>
    public void Set(DateTime moment)
    {
        moment = AsLocal(moment);
        if (_system) _offset = moment - DateTime.Now;
        else { _base = moment; _elapsed = 0; }
    }

    /// <summary>Moves the clock forward, or back with a negative span.</summary>
    public void Advance(TimeSpan by)
    {
        if (_system) _offset += by;
        else _base = _base.Add(by);
    }

    /// <summary>Called once per frame with the real frame step; a system clock moves on its own.</summary>
    internal void Tick(float realDelta)
    {
        if (!_system && realDelta > 0f && float.IsFinite(realDelta)) _elapsed += realDelta;
    }

    // A moment given in UTC is turned into local time; an unspecified one is taken as local already.
    private static DateTime AsLocal(DateTime t) => t.Kind switch
    {
        DateTimeKind.Utc => t.ToLocalTime(),
        DateTimeKind.Unspecified => DateTime.SpecifyKind(t, DateTimeKind.Local),
        _ => t,
    };
}
