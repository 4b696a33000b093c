using System.Diagnostics;
using Gearfall.App;
using Gearfall.Platform.Notifications;
using Tmds.DBus.Protocol;

namespace Gearfall.App.Tests;

/// <summary>The desktop notifier against a private session bus of the test's own (dbus-daemon), when the machine has one.</summary>
public sealed class DbusNotifierTests : IDisposable
{
    private readonly Process? _bus;
    private readonly string? _address;

    public DbusNotifierTests()
    {
        // The test framework makes a new instance for each test, so each gets its own bus.
        // --nofork keeps the daemon in the process held here, which Dispose can then kill.
        // ReadLine waits until the daemon has printed its address, and gives null if it exits
        // without printing one.
        try
        {
            var info = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "--session", "--nofork", "--print-address" }) info.ArgumentList.Add(a);
            _bus = Process.Start(info);
            _address = _bus?.StandardOutput.ReadLine();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            _bus = null;   // no dbus-daemon on this machine: the tests that need a bus say so and pass
        }
    }

    public void Dispose()
    {
        // Disposing a Process only releases the handle, so the daemon has to be killed first or it
        // would outlive the test.
        if (_bus is { HasExited: false }) _bus.Kill();
        _bus?.Dispose();
    }

    // Only a machine without dbus-daemon skips the bus tests; one that has it must start it.
    private bool NoBus()
    {
        // An address means the test can go on. Without one, an installed daemon fails the test, so
        // a daemon that cannot start is not mistaken for a machine that has none.
        if (_address != null) return false;
        Assert.False(File.Exists("/usr/bin/dbus-daemon"), "dbus-daemon is installed but gave no bus address");
        return true;
    }

    private static readonly DesktopNotification Daily = new("YOU EARNED A REWARD", "Get your reward now", "icon_0", 4);

    [Theory]
    [InlineData("")]
    [InlineData("unix:path=/nonexistent/gearfall-bus")]
    public async Task No_session_bus_is_an_answer_not_an_exception(string address)
    {
        using var notifier = new DbusNotifier(address);
        var outcome = await notifier.SendAsync(Daily);
        Assert.Equal(NotifyStatus.NoService, outcome.Status);
        await notifier.CloseAsync(3);   // nothing to close, nothing thrown
    }

    [Fact]
    public async Task A_bus_without_a_notification_service_is_no_service()
    {
        if (NoBus()) return;
        // The bus accepts the connection, but nobody owns the notification name, so the failure
        // comes from the call and not from connecting.
        using var notifier = new DbusNotifier(_address);
        var outcome = await notifier.SendAsync(Daily);
        Assert.Equal(NotifyOutcome.NoService("no notification service on the session bus"), outcome);
    }

    /// <summary>The freedesktop Notifications interface as a desktop offers it: notes every call and numbers the notifications.</summary>
    private sealed class Desktop : IPathMethodHandler
    {
        public readonly List<string> Calls = new();
        public string Path => "/org/freedesktop/Notifications";
        public bool HandlesChildPaths => false;

        /// <summary>
        /// Arguments must be read in the order of the signature: string, unsigned number, three
        /// strings, and then an array, a dictionary and a number that are left unread. A Notify
        /// with another signature falls through to the unknown-method error, so a change in what
        /// the notifier sends makes the test fail.
        /// </summary>
        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            var reader = request.GetBodyReader();
            switch (request.MemberAsString)
            {
                case "Notify" when request.SignatureAsString == "susssasa{sv}i":
                    string app = reader.ReadString();
                    uint replaces = reader.ReadUInt32();
                    string icon = reader.ReadString(), summary = reader.ReadString(), body = reader.ReadString();
                    // The list is locked because calls are handled on the connection's side while
                    // the test reads it on its own.
                    lock (Calls) Calls.Add($"Notify {app} {replaces} {icon} | {summary} | {body}");
                    using (var w = context.CreateReplyWriter("u"))
                    {
                        // Any fixed number would do; 41 must come back in the delivered outcome
                        // and again in the close call.
                        w.WriteUInt32(41);
                        context.Reply(w.CreateMessage());
                    }
                    break;
                case "CloseNotification":
                    lock (Calls) Calls.Add($"Close {reader.ReadUInt32()}");
                    using (var w = context.CreateReplyWriter(null!))
                        context.Reply(w.CreateMessage());
                    break;
                default:
                    context.ReplyUnknownMethodError();
                    break;
            }
            return default;
        }
    }

    [Fact]
    public async Task A_desktop_on_the_bus_gets_the_notification_and_later_its_close()
    {
        if (NoBus()) return;
        using var service = new DBusConnection(_address!);
        await service.ConnectAsync();
        var desktop = new Desktop();
        // The handler is added before the name is requested, so the service can already answer
        // when callers first find it by name.
        service.AddMethodHandler(desktop);
        await service.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.Default);

        // The notifier opens its own connection to the same bus, so the messages really pass
        // through the daemon.
        using var notifier = new DbusNotifier(_address);
        var outcome = await notifier.SendAsync(Daily);
        Assert.Equal(NotifyOutcome.Delivered(41), outcome);
        await notifier.CloseAsync(outcome.Id);

        lock (desktop.Calls)
            Assert.Equal(["Notify Gearfall 0 icon_0 | YOU EARNED A REWARD | Get your reward now", "Close 41"], desktop.Calls);
    }
}
