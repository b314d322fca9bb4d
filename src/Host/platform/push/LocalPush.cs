using Engine;

namespace Ostrel;

/// <summary>
/// One-shot and repeating local notifications for the scripts. Times are calendar times without a
/// time zone, compared with the local wall clock as they stand; past one-shot times, times in 2016
/// or before and out-of-range times are dropped without a message.
/// </summary>
public static class LocalPush
{
    private const int FirstValidYear = 2017;

    /// <summary>The notifications' background colour.</summary>
    public static Color bgColor = new(0.26666668f, 0.26666668f, 0.39607844f, 1f);

    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    public static void clear() => LocalNotificationPlugin.ClearAllNotifications();

    /// <summary><paramref name="pushTime"/> in seconds from 1970-01-01 00:00:00 (calendar time, no zone).</summary>
    public static void addpush(string title, string context, uint pushTime, int repeatTimeInHour) =>
        add(title, context, Epoch.AddSeconds(pushTime), repeatTimeInHour);

    public static void add(string title, string context, DateTime pushTime, int repeatTimeInHour) =>
        Schedule(title, context, pushTime, repeatTimeInHour, TimeSpan.FromHours(repeatTimeInHour));

    public static void add_repeat_time_inminutes(string title, string context, DateTime pushTime, int repeatTimeInMinutes) =>
        Schedule(title, context, pushTime, repeatTimeInMinutes, TimeSpan.FromMinutes(repeatTimeInMinutes));

    private static void Schedule(string title, string context, DateTime pushTime, int repeats, TimeSpan period)
    {
        // DateTime cannot hold an out-of-range hour, minute, second or millisecond; the year rule is the one left to check.
        if (pushTime.Year < FirstValidYear)
        {
            return;
        }

        var delay = pushTime - LocalNotificationPlugin.Now();
        if (delay < TimeSpan.Zero)
        {
            if (repeats <= 0)
            {
                return;
            }

            var periods = (long)Math.Ceiling(-delay.Ticks / (double)period.Ticks);
            delay += TimeSpan.FromTicks(period.Ticks * periods);
        }

        var colour = (ByteColor)bgColor;
        if (repeats > 0)
        {
            LocalNotificationPlugin.SendRepeatingNotification(delay, period, title, context, colour, sound: true, vibrate: true, lights: true, bigIcon: "", soundName: null, channel: "default");
        }
        else
        {
            LocalNotificationPlugin.SendNotification(delay, title, context, colour, sound: true, vibrate: true, lights: true, bigIcon: "", soundName: null, channel: "default");
        }
    }
}
