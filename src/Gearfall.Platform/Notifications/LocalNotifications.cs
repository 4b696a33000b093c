using System.Globalization;
using Gearfall.Engine;

namespace Gearfall.Platform.Notifications;

/// <summary>
/// A stand-in for a phone's local notification service: channels, notifications scheduled for a moment of
/// the wall clock (optionally repeating) and cancelling them. The schedule lives in the data folder, so a
/// notification outlives the game; one that fell due while the game was closed is shown once at the next
/// start, and a repeating one then moves on to its next moment after now (a week away does not bring seven).
///
/// Due notifications go to the desktop through <see cref="IDesktopNotifier"/>; its answers come back on the
/// frame thread through <see cref="World.MainThread"/>. Without a desktop service the notification is shown
/// in the game (<see cref="ShownInGame"/>), and that is logged once.
///
/// One per world: <see cref="Of"/>. The due check runs at the world's main-thread phase and costs one
/// comparison per pending notification.
/// </summary>
public sealed class LocalNotifications : IMainThreadSource
{
    private readonly World _world;
    private readonly IDesktopNotifier _notifier;
    private readonly IFileSystem _fs;
    private readonly NotificationSchedule _schedule = new();
    private readonly List<uint> _onDesktop = new();
    private readonly string? _path;
    private bool _noServiceLogged, _failing;
    // A save that failed is tried again from the due check, every few seconds, logged once per streak.
    private volatile bool _saveFailed;
    private bool _saveFailureLogged;
    private double _retryAt;
    private const double RetrySeconds = 5;
    private const int MaxOnDesktop = 16;
    // Background writes: the newest snapshot waits here; one writer task at a time takes it.
    private byte[]? _toWrite;
    private int _writing;
    private Task _writer = Task.CompletedTask;

    /// <summary>A notification the desktop could not show: the game shows it instead (frame thread).</summary>
    public event Action<ScheduledNotification>? ShownInGame;
    /// <summary>Every notification of the game was cancelled: whatever the game shows of them goes too.</summary>
    public event Action? Cancelled;

    private LocalNotifications(World world, IDesktopNotifier notifier, IFileSystem? fileSystem)
    {
        _world = world;
        _notifier = notifier;
        _fs = fileSystem ?? DiskFileSystem.Instance;
        _path = world.Store.Directory == null ? null : Path.Combine(world.Store.Directory, NotificationScheduleFile.FileName);
        Load();
        world.MainThread.AddSource(this);
    }

    /// <summary>
    /// The world's service, made on first use with the desktop notifier the host installed
    /// (<c>world.SetService&lt;IDesktopNotifier&gt;(…)</c>), or a headless one.
    /// </summary>
    public static LocalNotifications Of(World world, IFileSystem? fileSystem = null)
    {
        var s = world.TryGetService<LocalNotifications>();
        if (s != null) return s;
        s = new LocalNotifications(world, world.TryGetService<IDesktopNotifier>() ?? new HeadlessNotifier(), fileSystem);
        world.SetService(s);
        return s;
    }

    public IReadOnlyList<NotificationChannel> Channels => _schedule.Channels;
    public IReadOnlyList<ScheduledNotification> Pending => _schedule.Pending;
    public string? FilePath => _path;

    // ------------------------------------------------------------------ the service's operations

    /// <summary>Registers a channel, or updates the one with its identifier.</summary>
    public void RegisterChannel(NotificationChannel channel)
    {
        int i = _schedule.Channels.FindIndex(c => c.Id == channel.Id);
        if (i >= 0 && _schedule.Channels[i] == channel) return;
        if (i >= 0) _schedule.Channels[i] = channel;
        else _schedule.Channels.Add(channel);
        Save();
    }

    /// <summary>Schedules a notification on a registered channel; returns its number, or 0 when it is refused (logged).</summary>
    public int Schedule(string title, string text, string smallIcon, string channel, DateTime due, TimeSpan repeat)
    {
        string? problem =
            _schedule.Channels.All(c => c.Id != channel) ? $"channel \"{channel}\" is not registered" :
            repeat != TimeSpan.Zero && (repeat < NotificationScheduleFile.MinRepeat || repeat > NotificationScheduleFile.MaxRepeat) ? $"a repeat of {repeat} is out of range" :
            _schedule.Pending.Count >= NotificationScheduleFile.MaxPending ? "too many notifications are pending" :
            _schedule.NextId == int.MaxValue ? "no notification numbers are left" :
            null;
        if (problem != null)
        {
            _world.Log.Warning($"Notifications: \"{title}\" was not scheduled: {problem}.");
            return 0;
        }
        int id = _schedule.NextId++;
        // Whole seconds, as the file keeps them, so a schedule read back is the one that was written.
        due = DateTime.SpecifyKind(new DateTime(due.Ticks - due.Ticks % TimeSpan.TicksPerSecond), DateTimeKind.Local);
        repeat = TimeSpan.FromSeconds(Math.Floor(repeat.TotalSeconds));
        _schedule.Pending.Add(new ScheduledNotification(id, Clip(title), Clip(text), Clip(smallIcon), channel, due, repeat));
        Save();
        return id;
    }

    /// <summary>Cancels every notification of the game: the pending ones and those already on the desktop.</summary>
    public void CancelAll()
    {
        foreach (var id in _onDesktop) Observe(_notifier.CloseAsync(id));
        _onDesktop.Clear();
        bool had = _schedule.Pending.Count > 0;
        _schedule.Pending.Clear();
        if (had) Save();
        Cancelled?.Invoke();
    }

    /// <summary>Waits for a schedule write still under way (quitting).</summary>
    public void Flush()
    {
        try { _writer.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
    }

    // ------------------------------------------------------------------ delivery

    void IMainThreadSource.Pump()
    {
        if (_saveFailed && _world.Time.RealtimeAsDouble >= _retryAt)
        {
            _retryAt = _world.Time.RealtimeAsDouble + RetrySeconds;
            Save();
        }
        var pending = _schedule.Pending;
        if (pending.Count == 0) return;
        var now = _world.WallClock.Now;
        bool changed = false;
        for (int i = 0; i < pending.Count; i++)
        {
            var n = pending[i];
            if (n.Due > now) continue;
            Deliver(n);
            changed = true;
            if (n.Repeat <= TimeSpan.Zero) { pending.RemoveAt(i--); continue; }
            // Moves past now in one step, however long the game was closed.
            long behind = (now - n.Due).Ticks / n.Repeat.Ticks + 1;
            pending[i] = n with { Due = n.Due.AddTicks(behind * n.Repeat.Ticks) };
        }
        if (changed) Save();
    }

    private void Deliver(ScheduledNotification n)
    {
        int importance = _schedule.Channels.FirstOrDefault(c => c.Id == n.Channel)?.Importance ?? NotificationChannel.ImportanceDefault;
        Task<NotifyOutcome> task;
        try { task = _notifier.SendAsync(new DesktopNotification(n.Title, n.Text, n.SmallIcon, importance)); }
        catch (Exception e) { task = Task.FromResult(NotifyOutcome.Failed(e.Message)); }
        // Answered or not, the outcome is handled on the frame thread at the next main-thread phase.
        if (task.IsCompleted) _world.MainThread.Post(() => Answered(n, Outcome(task)), "notification answer");
        else task.ContinueWith(t => _world.MainThread.Post(() => Answered(n, Outcome(t)), "notification answer"), TaskScheduler.Default);
    }

    private static NotifyOutcome Outcome(Task<NotifyOutcome> t) =>
        t.IsCompletedSuccessfully ? t.Result : NotifyOutcome.Failed(t.Exception?.GetBaseException().Message ?? "cancelled");

    private void Answered(ScheduledNotification n, NotifyOutcome outcome)
    {
        switch (outcome.Status)
        {
            case NotifyStatus.Delivered:
                // The desktop keeps a few at most; older numbers are long gone from it.
                if (_onDesktop.Count >= MaxOnDesktop) _onDesktop.RemoveAt(0);
                _onDesktop.Add(outcome.Id);
                if (_failing) { _failing = false; _world.Log.Info("Notifications: the desktop takes notifications again."); }
                _world.Log.Info($"Notification \"{n.Title}\" sent to the desktop.");
                return;
            case NotifyStatus.NoService:
                if (!_noServiceLogged)
                {
                    _noServiceLogged = true;
                    _world.Log.Warning($"Notifications: no desktop notification service ({outcome.Problem}); notifications are shown in the game.");
                }
                break;
            default:
                if (!_failing) _world.Log.Warning($"Notifications: the desktop did not take \"{n.Title}\" ({outcome.Problem}); it is shown in the game.");
                _failing = true;
                break;
        }
        _world.Log.Info($"Notification shown in the game: {n.Title}: {n.Text}");
        ShownInGame?.Invoke(n);
    }

    private void Observe(Task t) => t.ContinueWith(static x => _ = x.Exception, TaskContinuationOptions.OnlyOnFaulted);

    /// <summary>A text as the schedule file can hold it: no control characters, not too long.</summary>
    private static string Clip(string s)
    {
        if (s.Any(char.IsControl)) s = new string(s.Select(c => char.IsControl(c) ? ' ' : c).ToArray());
        return s.Length <= NotificationScheduleFile.MaxTextLength ? s : s[..NotificationScheduleFile.MaxTextLength];
    }

    // ------------------------------------------------------------------ the file

    private void Load()
    {
        if (_path == null) return;
        byte[] bytes;
        try
        {
            var kind = _fs.Kind(_path);
            if (kind == EntryKind.Missing) return;
            bytes = kind == EntryKind.Folder ? throw new IOException("is a folder, not a file") : _fs.ReadFile(_path, NotificationScheduleFile.MaxFileBytes);
        }
        catch (FileNotFoundException) { return; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Replace($"{NotificationScheduleFile.FileName}: {e.Message}");
            return;
        }
        var read = NotificationScheduleFile.Parse(bytes, NotificationScheduleFile.FileName, out var problems);
        if (read == null)
        {
            Replace(problems.Count == 1 ? problems[0] : $"{problems[0]} (and {problems.Count - 1} more)");
            return;
        }
        _schedule.Channels.AddRange(read.Channels);
        _schedule.Pending.AddRange(read.Pending);
        _schedule.NextId = read.NextId;
    }

    /// <summary>A schedule that cannot be used is moved aside (kept for a look) and the game starts with none.</summary>
    private void Replace(string problem)
    {
        string aside = "(could not be moved)";
        try
        {
            int n = 1;
            string target;
            do target = $"{_path}.damaged-{n++}"; while (_fs.Kind(target) != EntryKind.Missing);
            _fs.MoveAside(_path!, target);
            aside = target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _world.Log.Error($"{problem}; the notification schedule starts empty (the old file is at {aside}).");
    }

    private void Save()
    {
        if (_path == null) return;
        var bytes = NotificationScheduleFile.Serialize(_schedule);
        if (!_world.Store.SavesInBackground)
        {
            // Headless: written before the frame goes on, so every process logs a failure at the same frame.
            Write(bytes);
            return;
        }
        Volatile.Write(ref _toWrite, bytes);
        if (Interlocked.CompareExchange(ref _writing, 1, 0) == 0) _writer = Task.Run(WriteLatest);
    }

    private void WriteLatest()
    {
        while (true)
        {
            var bytes = Interlocked.Exchange(ref _toWrite, null);
            if (bytes != null) { Write(bytes); continue; }
            Volatile.Write(ref _writing, 0);
            // A snapshot handed over after the exchange above and before the flag dropped is written too.
            if (Volatile.Read(ref _toWrite) == null || Interlocked.CompareExchange(ref _writing, 1, 0) != 0) return;
        }
    }

    /// <summary>Temporary file, flushed, renamed over the schedule: a crash leaves the old file or the new one.</summary>
    private void Write(byte[] bytes)
    {
        var tmp = _path + ".tmp";
        try
        {
            _fs.CreateFolder(Path.GetDirectoryName(_path!)!);
            using (var f = _fs.Create(tmp))
            {
                f.Write(bytes);
                f.FlushToDisk();
            }
            _fs.Rename(tmp, _path!);
            _fs.FlushFolder(Path.GetDirectoryName(_path!)!);
            if (_saveFailed)
            {
                _saveFailed = false;
                _world.Log.Info($"{NotificationScheduleFile.FileName}: saved again.");
            }
            _saveFailureLogged = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _saveFailed = true;
            if (_saveFailureLogged) return;
            _saveFailureLogged = true;
            _world.Log.Error($"{NotificationScheduleFile.FileName}: could not be saved ({e.Message}); the schedule is kept in memory and saved again later.");
        }
    }

    /// <summary>A moment as the log shows it.</summary>
    public static string Show(DateTime t) => t.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
}
