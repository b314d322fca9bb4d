using System.Collections.Concurrent;
using Engine;

namespace Ostrel;

/// <summary>
/// The local-notification service on this desktop: notifications wait in the program and show
/// at their time while it runs, through the desktop's notification service on the session bus
/// when there is one, else as a toast in the game window. (A phone's plugin hands them to the
/// system, which shows them after the game has closed too.)
/// </summary>
public static class LocalNotificationPlugin
{
    private static readonly List<ScheduledNotification> Waiting = [];
    private static readonly ConcurrentQueue<ScheduledNotification> Undelivered = new();
    private static INotificationSink? sink;

    /// <summary>The local wall clock the times are measured on (a fixed clock in tests).</summary>
    public static Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>Where notifications show; chosen at first need: the session bus's service, else the in-game toast.</summary>
    public static INotificationSink Sink
    {
        get => sink ??= DesktopNotifications.TryConnect(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS")) ?? (INotificationSink)NotificationToast.Instance;
        set => sink = value;
    }

    /// <summary>The notifications still to show, soonest first.</summary>
    public static IReadOnlyList<ScheduledNotification> Scheduled => Waiting;

    public static void SendNotification(TimeSpan delay, string title, string message, ByteColor colour, bool sound, bool vibrate, bool lights, string bigIcon, string? soundName, string channel) =>
        Add(new ScheduledNotification(title, message, colour, channel, null) { Due = Now() + delay });

    public static void SendRepeatingNotification(TimeSpan delay, TimeSpan period, string title, string message, ByteColor colour, bool sound, bool vibrate, bool lights, string bigIcon, string? soundName, string channel) =>
        Add(new ScheduledNotification(title, message, colour, channel, period > TimeSpan.Zero ? period : null) { Due = Now() + delay });

    public static void ClearAllNotifications() => Waiting.Clear();

    /// <summary>Shows what is due (each repeating one once, then at its next time after now); the driver calls it every frame.</summary>
    public static void ShowDue()
    {
        while (Undelivered.TryDequeue(out var failed))
        {
            NotificationToast.Instance.Show(failed.Title, failed.Message, failed.Colour);
        }

        var now = Now();
        while (Waiting.Count > 0 && Waiting[0].Due <= now)
        {
            var due = Waiting[0];
            Waiting.RemoveAt(0);
            Sink.Show(due.Title, due.Message, due.Colour);
            if (due.Period is { } period)
            {
                while (due.Due <= now)
                {
                    due.Due += period;
                }

                Add(due);
            }
        }
    }

    /// <summary>Shows a notification the desktop service refused as a toast, on the next frame (callable from any thread).</summary>
    public static void ShowInGame(string title, string message, ByteColor colour)
    {
        // The driver exists: only a notification it showed can have been refused.
        Undelivered.Enqueue(new ScheduledNotification(title, message, colour, "default", null));
    }

    private static void Add(ScheduledNotification notification)
    {
        var at = Waiting.FindIndex(w => w.Due > notification.Due);
        Waiting.Insert(at < 0 ? Waiting.Count : at, notification);
        LocalPushDriver.Ensure();
    }
}
