using Engine;
using Tmds.DBus.Protocol;

namespace Ostrel;

/// <summary>
/// The desktop's notification service (org.freedesktop.Notifications) on the session bus. Each
/// notification is one Notify call sent without waiting for the reply, so showing never holds a
/// frame; a failed call is logged and the notification falls back to the in-game toast.
/// </summary>
public sealed class DesktopNotifications : INotificationSink, IDisposable
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ServicePath = "/org/freedesktop/Notifications";
    public const string AppName = "Ostrel";

    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(2);

    private readonly DBusConnection connection;

    private DesktopNotifications(DBusConnection connection) => this.connection = connection;

    /// <summary>A connection to the bus at the address, or none when there is no address or no bus answers.</summary>
    public static DesktopNotifications? TryConnect(string? address)
    {
        if (string.IsNullOrEmpty(address))
        {
            return null;
        }

        var connection = new DBusConnection(address);
        try
        {
            // Off the calling thread, so the handshake never waits for a frame loop that waits for it.
            if (Task.Run(() => connection.ConnectAsync().AsTask()).Wait(ConnectTimeout))
            {
                return new DesktopNotifications(connection);
            }

            Debug.LogWarning("notifications: the session bus did not answer");
        }
        catch (AggregateException e)
        {
            Debug.LogWarning("notifications: no session bus (" + e.InnerException?.Message + ")");
        }

        connection.Dispose();
        return null;
    }

    public void Show(string title, string message, ByteColor colour) => _ = Notify(title, message, colour);

    public void Dispose() => connection.Dispose();

    private async Task Notify(string title, string message, ByteColor colour)
    {
        try
        {
            await connection.CallMethodAsync(NotifyMessage(title, message)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DBusErrorReplyException or DBusConnectionException or ObjectDisposedException)
        {
            Debug.LogWarning("notifications: " + e.Message);
            LocalNotificationPlugin.ShowInGame(title, message, colour);
        }
    }

    /// <summary>Notify(app name, replaces id, icon, summary, body, actions, hints, expire time-out).</summary>
    private MessageBuffer NotifyMessage(string title, string message)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(ServiceName, ServicePath, ServiceName, "Notify", "susssasa{sv}i", MessageFlags.None);
        writer.WriteString(AppName);
        writer.WriteUInt32(0);
        writer.WriteString("");
        writer.WriteString(title);
        writer.WriteString(message);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("category");
        writer.WriteVariantString("im.received");
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }
}
