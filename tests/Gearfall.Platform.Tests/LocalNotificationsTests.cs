/*
 * Exercises the local notification service on a virtual wall clock, so days pass without waiting.
 * NewWorld makes a world, optionally with a data folder and a desktop notifier, and
 * LocalNotifications.Of gives the service for that world. Tests then schedule, advance the clock,
 * run frames, and read the pending list, the notifier's record and the log. Restarts are played by
 * opening a second world on the same folder, so the schedule file is the link between them. Later
 * tests feed that file broken text, a folder, an oversized file and a disk that refuses writes.
 */
using System.Text;
using Gearfall.Engine;
using Gearfall.Platform.Notifications;

namespace Gearfall.Platform.Tests;

public class LocalNotificationsTests
{
    /// <summary>
    /// Expected due times are worked out from this moment, noon on 1 January, which is also where
    /// the virtual clock starts unless a test passes its own time.
    /// </summary>
    private static readonly DateTime Start = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);
    private static readonly NotificationChannel Channel = new("channel_id", "Default Channel", "Generic notifications", 4);
    private static readonly TimeSpan Day = TimeSpan.FromHours(24);

    /// <summary>
    /// A null folder gives a world with nowhere to keep a schedule. A second call with the same
    /// folder acts as the next start of the game: memory is new, and what was saved comes back.
    /// </summary>
    private static World NewWorld(string? dataDir, IDesktopNotifier? notifier = null, DateTime? at = null)
    {
        var world = Kit.TestWorld.Create(new WorldOptions { DataDirectory = dataDir, WallClock = WallClock.Virtual(at ?? Start) });
        if (notifier != null) world.SetService(notifier);
        return world;
    }

    /// <summary>
    /// The channel has to be registered first, because Schedule refuses an unknown channel by
    /// returning 0. Registering it again in a test that did so already does no harm.
    /// </summary>
    private static int ScheduleDaily(LocalNotifications n, DateTime due)
    {
        n.RegisterChannel(Channel);
        return n.Schedule("YOU EARNED A REWARD", "Get your reward now", "icon_0", "channel_id", due, Day);
    }

    [Fact]
    public void A_repeating_notification_is_sent_when_due_and_then_every_24_hours()
    {
        var desktop = new HeadlessNotifier();
        var world = NewWorld(null, desktop);
        var n = LocalNotifications.Of(world);
        ScheduleDaily(n, Start.AddDays(1));

        // Still almost a full day before the due time, so frames alone must send nothing.
        world.RunSeconds(2);
        Assert.Empty(desktop.Sent);

        world.WallClock.Advance(Day);
        // Moving the clock isn't enough: frames have to run for the service to notice the due time
        // and to handle the desktop's answer, which is what writes the log line checked below.
        world.Run(2);
        // The 4 is the channel's importance. Schedule is given no importance of its own, so it has
        // to come through the channel id.
        Assert.Equal([new DesktopNotification("YOU EARNED A REWARD", "Get your reward now", "icon_0", 4)], desktop.Sent);
        // Sending moves the entry on by its repeat instead of removing it: due at noon on 2
        // January, then at noon on 3 January.
        Assert.Equal(Start.AddDays(2), n.Pending.Single().Due);
        Assert.Contains("Notification \"YOU EARNED A REWARD\" sent to the desktop.", world.Log.Lines);

        world.WallClock.Advance(Day);
        world.Run(2);
        Assert.Equal(2, desktop.Sent.Count);
        Assert.Equal(Start.AddDays(3), n.Pending.Single().Due);
    }

    [Fact]
    public void One_that_fell_due_while_the_game_was_closed_is_shown_once_at_the_next_start()
    {
        using var dir = new TempFolder();
        var first = NewWorld(dir.Path);
        ScheduleDaily(LocalNotifications.Of(first), Start.AddDays(1));

        // Four days later: the notification missed three moments while closed.
        var desktop = new HeadlessNotifier();
        // The clock now reads 15:00 on 5 January, three hours past the latest noon at which the
        // daily notification would have come due.
        var next = NewWorld(dir.Path, desktop, Start.AddDays(4).AddHours(3));
        var n = LocalNotifications.Of(next);
        Assert.Single(n.Pending);
        next.Run(2);

        Assert.Single(desktop.Sent);
        // The new due time is the first repeat still ahead, noon on 6 January. It is not the old
        // due time plus one day, which would lie in the past and send again on the following
        // frames.
        Assert.Equal(Start.AddDays(5), n.Pending.Single().Due);
        // The moved due time is saved: a third start the same day shows nothing.
        var third = NewWorld(dir.Path, desktop, Start.AddDays(4).AddHours(4));
        LocalNotifications.Of(third);
        third.Run(2);
        // The notifier is shared with the second start, so a repeated delivery would raise this
        // count to two.
        Assert.Single(desktop.Sent);
    }

    [Fact]
    public void Cancelling_clears_the_pending_ones_and_takes_delivered_ones_off_the_desktop()
    {
        var desktop = new HeadlessNotifier();
        var world = NewWorld(null, desktop);
        var n = LocalNotifications.Of(world);
        ScheduleDaily(n, Start.AddMinutes(1));
        int cancelled = 0;
        n.Cancelled += () => cancelled++;
        // Two minutes pass the one-minute due time. The notification is delivered and its repeat
        // is queued for the next day, which leaves CancelAll both kinds to deal with.
        world.WallClock.Advance(TimeSpan.FromMinutes(2));
        world.Run(2);
        Assert.Single(desktop.Sent);

        n.CancelAll();

        Assert.Empty(n.Pending);
        // One notification was delivered, so one is closed, by the desktop's own unsigned id.
        Assert.Equal([1u], desktop.Closed);
        Assert.Equal(1, cancelled);
        // Three days would cross three repeat times; the count must stay at one, which shows that
        // the repeat went away with the rest.
        world.WallClock.Advance(Day * 3);
        world.Run(2);
        Assert.Single(desktop.Sent);
    }

    [Fact]
    public void Without_a_desktop_service_it_is_logged_once_and_every_notification_is_shown_in_the_game()
    {
        var world = NewWorld(null, new HeadlessNotifier(NotifyStatus.NoService));
        var n = LocalNotifications.Of(world);
        var shown = new List<string>();
        n.ShownInGame += s => shown.Add(s.Title);
        ScheduleDaily(n, Start.AddDays(1));

        // Each pass reaches one more due time, so a message logged per notification appears three
        // times and a message logged per session appears once. The checks below tell the two
        // apart.
        for (int i = 0; i < 3; i++)
        {
            world.WallClock.Advance(Day);
            world.Run(2);
        }

        Assert.Equal(3, shown.Count);
        Assert.Single(world.Log.Lines, l => l.StartsWith("Notifications: no desktop notification service", StringComparison.Ordinal));
        Assert.Equal(3, world.Log.Lines.Count(l => l == "Notification shown in the game: YOU EARNED A REWARD: Get your reward now"));
    }

    /// <summary>Answers only when the test says so, from a thread of the test's own.</summary>
    private sealed class LateNotifier : IDesktopNotifier
    {
        /// <summary>
        /// Without this option SetResult could run the waiting code inline on the answering thread.
        /// With it the continuation goes to the thread pool, so SetResult returns before the answer
        /// has reached the world's queue.
        /// </summary>
        public readonly TaskCompletionSource<NotifyOutcome> Answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// The same task is returned for each send and stays unfinished until the test sets it, so
        /// the service has to carry on with an open request.
        /// </summary>
        public Task<NotifyOutcome> SendAsync(DesktopNotification notification) => Answer.Task;
        public Task CloseAsync(uint id) => Task.CompletedTask;
    }

    [Fact]
    public void The_desktops_answer_from_another_thread_is_handled_on_the_frame_thread_at_a_later_frame()
    {
        var desktop = new LateNotifier();
        var world = NewWorld(null, desktop);
        var n = LocalNotifications.Of(world);
        // Managed thread ids are positive and the frame count is never negative, so -1 safely
        // means that no answer has been handled yet.
        int frameThread = Environment.CurrentManagedThreadId, handledOn = -1, handledAt = -1;
        n.ShownInGame += _ => { handledOn = Environment.CurrentManagedThreadId; handledAt = world.Time.frameCount; };
        ScheduleDaily(n, Start.AddMinutes(1));
        world.WallClock.Advance(TimeSpan.FromMinutes(1));
        world.Run(5);
        Assert.Equal(-1, handledOn);   // the frames went on without waiting for the desktop

        var answering = new Thread(() => desktop.Answer.SetResult(NotifyOutcome.Failed("the desktop said no")));
        answering.Start();
        // Join guarantees that the result is set, but not that it has been posted: the
        // continuation may still be on its way through the thread pool, hence the bounded wait on
        // PendingCount.
        answering.Join();
        int answeredAt = world.Time.frameCount;
        // The answer is posted from the thread pool; once it waits in the queue, the next frame handles it.
        Assert.True(SpinWait.SpinUntil(() => world.MainThread.PendingCount > 0, TimeSpan.FromSeconds(10)));
        // The answer is queued but no frame has run since, so the handler must not have been
        // called yet.
        Assert.Equal(-1, handledOn);
        world.Run(1);

        Assert.Equal(frameThread, handledOn);
        // answeredAt was read before the last Run, so a larger frame number proves that the
        // handling happened in a later frame.
        Assert.True(handledAt > answeredAt);
        Assert.Contains(world.Log.Lines, l => l.Contains("did not take \"YOU EARNED A REWARD\" (the desktop said no)", StringComparison.Ordinal));
    }

    [Fact]
    public void A_notification_on_an_unregistered_channel_or_with_a_flooding_repeat_is_refused()
    {
        var world = NewWorld(null);
        var n = LocalNotifications.Of(world);
        // 0 is the refusal value. The channel isn't registered yet, and the rest of the call is
        // valid, so the channel is the only reason.
        Assert.Equal(0, n.Schedule("t", "x", "icon_0", "channel_id", Start.AddDays(1), Day));
        n.RegisterChannel(Channel);
        // Now the channel is known and only the five-second repeat is wrong. The file reader keeps
        // the same kind of limit: a repeat is 0 or at least 60 seconds.
        Assert.Equal(0, n.Schedule("t", "x", "icon_0", "channel_id", Start.AddDays(1), TimeSpan.FromSeconds(5)));
        Assert.Empty(n.Pending);
        Assert.Contains(world.Log.Lines, l => l.Contains("channel \"channel_id\" is not registered", StringComparison.Ordinal));
    }

    // ------------------------------------------------------------------ the schedule file

    [Fact]
    public void The_schedule_file_reads_back_as_it_was_written()
    {
        using var dir = new TempFolder();
        var first = NewWorld(dir.Path);
        var n = LocalNotifications.Of(first);
        // The extra 0.4 seconds tests rounding. The due time read back is the whole second, and it
        // equals the one still in memory, so the fraction must be dropped when scheduling and not
        // only when writing; otherwise the two lists would differ.
        ScheduleDaily(n, Start.AddDays(1).AddSeconds(0.4));
        // A second channel that differs in id and importance shows that the channel list is saved
        // whole, including a channel no notification uses.
        n.RegisterChannel(Channel with { Id = "other", Importance = 2 });

        var again = LocalNotifications.Of(NewWorld(dir.Path));
        Assert.Equal(n.Channels, again.Channels);
        Assert.Equal(n.Pending, again.Pending);
        Assert.Equal(Start.AddDays(1), again.Pending.Single().Due);
    }

    private const string Channels = "\"channels\": [{\"id\": \"channel_id\", \"name\": \"Default Channel\", \"description\": \"d\", \"importance\": 4}]";
    /// <summary>
    /// The default fields form a valid entry with id 1 below nextId 2. Bad files are made by
    /// replacing one piece of this text, so each keeps a single fault. Changing the text here can
    /// make a Replace find nothing and leave a row valid.
    /// </summary>
    private static string Pending(string fields = "\"id\": 1, \"title\": \"T\", \"text\": \"X\", \"smallIcon\": \"icon_0\", \"channel\": \"channel_id\", \"due\": \"2026-01-02T12:00:00\", \"repeatSeconds\": 86400") =>
        "{\"nextId\": 2, " + Channels + ", \"notifications\": [{" + fields + "}]}";

    /// <summary>
    /// Pairs a file's text with the start of the log line it must cause. For example, replacing
    /// 86400 with 5 gives a repeat that is neither 0 nor at least 60, and the message names
    /// notifications[0].repeatSeconds and the value 5.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "{\"nextId\": 2,", "notifications.json: not valid JSON" },
        { "[]", "notifications.json: expected an object" },
        { "{\"nextId\": 1, \"channels\": []}", "notifications.json: notifications: missing" },
        { "{\"nextId\": 1, \"channels\": [], \"notifications\": [], \"sound\": 1}", "notifications.json: sound: unknown field" },
        { Pending().Replace("\"channel\": \"channel_id\"", "\"channel\": \"promo\""), "notifications.json: notifications[0].channel: \"promo\" is not a registered channel" },
        { Pending().Replace("86400", "5"), "notifications.json: notifications[0].repeatSeconds: 5 is neither 0 (no repeat) nor at least 60" },
        { Pending().Replace("2026-01-02T12:00:00", "tomorrow"), "notifications.json: notifications[0].due: expected a local date and time" },
        { Pending().Replace("\"id\": 1", "\"id\": 7"), "notifications.json: notifications[0].id: 7 is not below nextId (2)" },
        { Pending().Replace("\"title\": \"T\"", "\"title\": 3"), "notifications.json: notifications[0].title: expected a text" },
        { Pending().Replace(", \"repeatSeconds\": 86400", ""), "notifications.json: notifications[0].repeatSeconds: missing" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_broken_schedule_is_named_moved_aside_and_replaced_by_an_empty_one(string text, string problem)
    {
        using var dir = new TempFolder();
        var path = dir.File(NotificationScheduleFile.FileName);
        File.WriteAllText(path, text);

        var world = NewWorld(dir.Path);
        var n = LocalNotifications.Of(world);

        Assert.Empty(n.Pending);
        Assert.Contains(world.Log.Lines, l => l.StartsWith(problem, StringComparison.Ordinal) && l.Contains("the notification schedule starts empty", StringComparison.Ordinal));
        // The damaged text is kept byte for byte under a new name, so the player's data isn't lost
        // when a fresh schedule is written.
        Assert.Equal(text, File.ReadAllText(path + ".damaged-1"));
        // Nothing is written in its place at load; the file comes back with the next Schedule.
        Assert.False(File.Exists(path));
        // The game goes on and schedules again into a fresh file.
        ScheduleDaily(n, Start.AddDays(1));
        // Reading through another world on the same folder proves that the new entry reached the
        // disk, not just memory.
        Assert.Single(LocalNotifications.Of(NewWorld(dir.Path)).Pending);
    }

    /// <summary>
    /// Guards the table of broken files: if their common base were invalid itself, rows could be
    /// refused for a reason other than the one they name.
    /// </summary>
    [Fact]
    public void The_valid_form_of_the_broken_files_above_is_read()
    {
        var read = NotificationScheduleFile.Parse(Encoding.UTF8.GetBytes(Pending()), NotificationScheduleFile.FileName, out var problems);
        Assert.Empty(problems);
        Assert.Equal(new DateTime(2026, 1, 2, 12, 0, 0), read!.Pending.Single().Due);
    }

    [Fact]
    public void A_schedule_that_is_a_folder_or_too_big_is_set_aside_without_reading_it_whole()
    {
        using var dir = new TempFolder();
        var path = dir.File(NotificationScheduleFile.FileName);
        Directory.CreateDirectory(path);
        var world = NewWorld(dir.Path);
        LocalNotifications.Of(world);
        Assert.Contains(world.Log.Lines, l => l.StartsWith("notifications.json: is a folder, not a file", StringComparison.Ordinal));
        // The folder is renamed like a damaged file. That also frees the path, which the next step
        // needs in order to write a file there.
        Assert.True(Directory.Exists(path + ".damaged-1"));

        // A space is one byte in UTF-8 and WriteAllText adds no byte order mark, so the file is
        // exactly one byte over the limit.
        File.WriteAllText(path, new string(' ', NotificationScheduleFile.MaxFileBytes + 1));
        var big = NewWorld(dir.Path);
        LocalNotifications.Of(big);
        Assert.Contains(big.Log.Lines, l => l.StartsWith("notifications.json: is larger than", StringComparison.Ordinal));
    }

    /// <summary>The disk, except that creating a file fails while <see cref="Full"/> is set.</summary>
    private sealed class FullDisk : IFileSystem
    {
        private static readonly DiskFileSystem Disk = DiskFileSystem.Instance;
        /// <summary>
        /// Starts full, so the first save already fails; the test clears it later to let the disk
        /// recover.
        /// </summary>
        public bool Full = true;
        public EntryKind Kind(string path) => Disk.Kind(path);
        public byte[] ReadFile(string path, int maxBytes) => Disk.ReadFile(path, maxBytes);
        public void CreateFolder(string path) => Disk.CreateFolder(path);
        /// <summary>
        /// Only creating a file is refused. Looking, reading and renaming still reach the real
        /// disk, so loading behaves normally and the failure is confined to saving.
        /// </summary>
        public IWritableFile Create(string path) => Full ? throw new IOException("No space left on device") : Disk.Create(path);
        public void Rename(string from, string to) => Disk.Rename(from, to);
        public void MoveAside(string from, string to) => Disk.MoveAside(from, to);
        public void FlushFolder(string path) => Disk.FlushFolder(path);
    }

    [Fact]
    public void A_schedule_that_cannot_be_saved_stays_in_memory_and_is_saved_once_the_disk_takes_it()
    {
        using var dir = new TempFolder();
        var disk = new FullDisk();
        var world = NewWorld(dir.Path);
        var n = LocalNotifications.Of(world, disk);
        ScheduleDaily(n, Start.AddDays(1));
        world.RunSeconds(12);

        // Twelve seconds of frames leave one line, so the failure is reported once and not on each
        // frame or retry.
        Assert.Single(world.Log.Lines, l => l.StartsWith("notifications.json: could not be saved (No space left on device)", StringComparison.Ordinal));
        Assert.Single(n.Pending);
        Assert.False(File.Exists(dir.File(NotificationScheduleFile.FileName)));

        disk.Full = false;
        // Nothing is scheduled in between, so the save has to be retried by the service itself,
        // within these six seconds.
        world.RunSeconds(6);
        Assert.Contains("notifications.json: saved again.", world.Log.Lines);
        Assert.Equal(n.Pending, LocalNotifications.Of(NewWorld(dir.Path)).Pending);
    }

    [Fact]
    public void A_title_with_a_line_break_is_saved_as_a_file_that_reads_back()
    {
        using var dir = new TempFolder();
        var n = LocalNotifications.Of(NewWorld(dir.Path));
        n.RegisterChannel(Channel);
        // The line break in the title comes back as a space. The tab in the text only has to leave
        // the file readable, as its value isn't checked.
        n.Schedule("YOU EARNED\nA REWARD", "Get\tit", "icon_0", "channel_id", Start.AddDays(1), Day);
        var again = LocalNotifications.Of(NewWorld(dir.Path));
        Assert.Equal("YOU EARNED A REWARD", again.Pending.Single().Title);
    }

    [Fact]
    public void No_notification_ever_scheduled_writes_no_file()
    {
        using var dir = new TempFolder();
        var world = NewWorld(dir.Path);
        LocalNotifications.Of(world);
        world.RunSeconds(1);
        // Opening the service and running frames must not create a file; only something worth
        // saving does.
        Assert.False(File.Exists(dir.File(NotificationScheduleFile.FileName)));
    }
}
