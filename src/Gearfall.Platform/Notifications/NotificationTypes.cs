namespace Gearfall.Platform.Notifications;

/// <summary>A channel notifications are posted on, as a phone's notification settings list them.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, int Importance)
{
    /// <summary>The service's importance scale: none 0, low 2, default 3, high 4.</summary>
    public const int ImportanceNone = 0, ImportanceLow = 2, ImportanceDefault = 3, ImportanceHigh = 4;
}

/// <summary>
/// A notification waiting for its moment. <see cref="Due"/> is local wall-clock time; a repeating one moves on
/// by <see cref="Repeat"/> each time it is shown, a one-off one (Repeat zero) leaves the schedule.
/// </summary>
public sealed record ScheduledNotification(int Id, string Title, string Text, string SmallIcon, string Channel, DateTime Due, TimeSpan Repeat);

/// <summary>What the desktop is asked to show.</summary>
public sealed record DesktopNotification(string Title, string Text, string Icon, int Importance);

public enum NotifyStatus
{
    /// <summary>The desktop's notification service took it.</summary>
    Delivered,
    /// <summary>There is no session bus or no notification service on it: the game shows the notification itself.</summary>
    NoService,
    /// <summary>The service is there but refused or failed.</summary>
    Failed,
}

/// <summary>The answer of the desktop; <see cref="Id"/> is the service's own number for a delivered notification.</summary>
public readonly record struct NotifyOutcome(NotifyStatus Status, uint Id, string? Problem)
{
    public static NotifyOutcome Delivered(uint id) => new(NotifyStatus.Delivered, id, null);
    public static NotifyOutcome NoService(string why) => new(NotifyStatus.NoService, 0, why);
    public static NotifyOutcome Failed(string why) => new(NotifyStatus.Failed, 0, why);
}

/// <summary>
/// The desktop's notification service (D-Bus in the window, a recorder headless). Both calls return at
/// once and do their work in the background: the frame thread never waits for the desktop. The task may
/// complete on any thread and never faults: a failure is an outcome.
/// </summary>
public interface IDesktopNotifier
{
    Task<NotifyOutcome> SendAsync(DesktopNotification notification);

    /// <summary>Takes a delivered notification off the desktop again; failures are ignored.</summary>
    Task CloseAsync(uint id);
}

/// <summary>Headless stand-in: notes what would have been shown and answers at once, so runs stay reproducible.</summary>
public sealed class HeadlessNotifier : IDesktopNotifier
{
    private readonly NotifyStatus _answer;
    private readonly System.Collections.Concurrent.ConcurrentQueue<DesktopNotification> _sent = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<uint> _closed = new();
    private int _nextId;

    /// <param name="answer">What every send answers: tests give NoService or Failed to try the game's fallback.</param>
    public HeadlessNotifier(NotifyStatus answer = NotifyStatus.Delivered) => _answer = answer;

    public IReadOnlyList<DesktopNotification> Sent => _sent.ToArray();
    public IReadOnlyList<uint> Closed => _closed.ToArray();

    public Task<NotifyOutcome> SendAsync(DesktopNotification notification)
    {
        _sent.Enqueue(notification);
        return Task.FromResult(_answer switch
        {
            NotifyStatus.Delivered => NotifyOutcome.Delivered((uint)Interlocked.Increment(ref _nextId)),
            NotifyStatus.NoService => NotifyOutcome.NoService("no session bus (headless)"),
            _ => NotifyOutcome.Failed("the service refused it"),
        });
    }

    public Task CloseAsync(uint id)
    {
        _closed.Enqueue(id);
        return Task.CompletedTask;
    }
}
