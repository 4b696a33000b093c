using Gearfall.Platform.Notifications;
using Tmds.DBus.Protocol;

namespace Gearfall.App;

/// <summary>
/// The desktop's notification service (org.freedesktop.Notifications) on the session bus. Every call runs on a
/// background task; the connection is made on first use and made again after it drops. No session bus, or no
/// service on it, is an answer (NoService), never an exception.
/// </summary>
public sealed class DbusNotifier : IDesktopNotifier, IDisposable
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";
    private const string AppName = "Gearfall";
    /// <summary>How long a call may take before the desktop counts as not answering.</summary>
    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(5);

    private readonly string? _address;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private DBusConnection? _connection;

    /// <param name="address">The bus address; null takes the session bus of the environment.</param>
    public DbusNotifier(string? address = null) => _address = address ?? DBusAddress.Session;

    public Task<NotifyOutcome> SendAsync(DesktopNotification n) => Task.Run(async () =>
    {
        if (string.IsNullOrEmpty(_address)) return NotifyOutcome.NoService("no session bus address in DBUS_SESSION_BUS_ADDRESS");
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            var connection = await ConnectAsync().ConfigureAwait(false);
            var call = connection.CallMethodAsync(NotifyMessage(connection, n), static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null);
            uint id = await call.WaitAsync(CallTimeout).ConfigureAwait(false);
            return NotifyOutcome.Delivered(id);
        }
        catch (DBusErrorReplyException e) when (e.ErrorName is "org.freedesktop.DBus.Error.ServiceUnknown" or "org.freedesktop.DBus.Error.NameHasNoOwner")
        {
            return NotifyOutcome.NoService("no notification service on the session bus");
        }
        catch (Exception e) when (e is DBusConnectFailedException or DBusConnectionClosedException or DBusConnectionException or System.Net.Sockets.SocketException or IOException or TimeoutException)
        {
            Drop();
            return NotifyOutcome.NoService($"the session bus cannot be reached: {e.Message}");
        }
        catch (Exception e)
        {
            // Whatever else the bus or the service answers, the game shows the notification itself.
            Drop();
            return NotifyOutcome.Failed($"{e.GetType().Name}: {e.Message}");
        }
        finally { _gate.Release(); }
    });

    public Task CloseAsync(uint id) => Task.Run(async () =>
    {
        if (string.IsNullOrEmpty(_address)) return;
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            var connection = await ConnectAsync().ConfigureAwait(false);
            await connection.CallMethodAsync(CloseMessage(connection, id)).WaitAsync(CallTimeout).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Already gone from the desktop, or no desktop: nothing left to close.
        }
        finally { _gate.Release(); }
    });

    private static MessageBuffer NotifyMessage(DBusConnection connection, DesktopNotification n)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "Notify", signature: "susssasa{sv}i");
        writer.WriteString(AppName);
        writer.WriteUInt32(0);
        writer.WriteString(n.Icon);
        writer.WriteString(n.Title);
        writer.WriteString(n.Text);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("urgency");
        // Urgency 0 low, 1 normal: a high-importance channel pops up, a lower one may only go to the list.
        writer.WriteVariantByte(n.Importance >= NotificationChannel.ImportanceHigh ? (byte)1 : (byte)0);
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    private static MessageBuffer CloseMessage(DBusConnection connection, uint id)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "CloseNotification", signature: "u");
        writer.WriteUInt32(id);
        return writer.CreateMessage();
    }

    private async Task<DBusConnection> ConnectAsync()
    {
        if (_connection != null) return _connection;
        var c = new DBusConnection(_address!);
        try
        {
            await c.ConnectAsync().AsTask().WaitAsync(CallTimeout).ConfigureAwait(false);
        }
        catch
        {
            c.Dispose();
            throw;
        }
        return _connection = c;
    }

    private void Drop()
    {
        _connection?.Dispose();
        _connection = null;
    }

    public void Dispose()
    {
        Drop();
        _gate.Dispose();
    }
}
