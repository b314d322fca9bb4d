/*
 * Tests local notifications from scheduling to delivery. LocalPush puts entries into the static
 * LocalNotificationPlugin, which compares them with its Now function while frames run and hands
 * the due ones to its Sink. The tests replace Now with a clock they set by hand and choose the
 * sink: the in-game toast, or a D-Bus connection to a private daemon where NotificationService
 * plays the desktop. The plugin's schedule and clock are process-wide, so they are cleared and
 * restored around each test.
 */
using System.Diagnostics;
using Engine;
using Ostrel;
using Tmds.DBus.Protocol;

namespace Boot.Tests;

/// <summary>Local notifications: the scheduling rules, and delivery to a session bus's notification service or to the in-game toast.</summary>
[Collection(BootWorld.Collection)]
public sealed class LocalPushTests : IDisposable
{
    private static readonly DateTime Start = new(2026, 6, 1, 12, 0, 0);

    private readonly BootWorld world = new();
    private DateTime now = Start;

    public LocalPushTests()
    {
        // The lambda reads the field on each call, so setting now later moves the plugin's clock.
        LocalNotificationPlugin.Now = () => now;
        LocalNotificationPlugin.ClearAllNotifications();
    }

    public void Dispose()
    {
        LocalNotificationPlugin.ClearAllNotifications();
        LocalNotificationPlugin.Now = () => DateTime.Now;
        world.Dispose();
    }

    [Fact]
    public void PastInvalidAndRepeatingTimesAreScheduledByTheRules()
    {
        LocalPush.add("gone", "a minute ago", Start.AddMinutes(-1), 0);
        LocalPush.add("old", "2016", new DateTime(2016, 12, 31, 23, 0, 0), 0);
        // Zero seconds is dropped even with a 24-hour repeat, whereas the daily entry below, also
        // in the past, is kept.
        LocalPush.addpush("epoch", "zero", 0, 24);
        Assert.Empty(LocalNotificationPlugin.Scheduled);

        // 11:59 has just passed, so a 24-hour repeat moves it to 11:59 the next day.
        LocalPush.add("daily", "a minute ago, every day", Start.AddMinutes(-1), 24);
        // From 11:20 in steps of 15 minutes come 11:35, 11:50 and 12:05, and the first one after
        // 12:00 is kept.
        LocalPush.add_repeat_time_inminutes("often", "every 15 minutes", Start.AddMinutes(-40), 15);
        // Seconds are counted from 1970 on the same clock as Start, without a time zone shift, so
        // the entry comes out at exactly 12:10.
        var seconds = (uint)(Start.AddMinutes(10) - new DateTime(1970, 1, 1)).TotalSeconds;
        LocalPush.addpush("soon", "in ten minutes", seconds, 0);

        var scheduled = LocalNotificationPlugin.Scheduled;
        // Scheduled is ordered by due time (12:05, 12:10, 11:59 the next day) and not by the order
        // of adding.
        Assert.Equal(["often", "soon", "daily"], scheduled.Select(s => s.Title));
        Assert.Equal([Start.AddMinutes(5), Start.AddMinutes(10), Start.AddDays(1).AddMinutes(-1)], scheduled.Select(s => s.Due));
        Assert.Equal([TimeSpan.FromMinutes(15), null, TimeSpan.FromHours(24)], scheduled.Select(s => s.Period));
        Assert.All(scheduled, s => Assert.Equal((new ByteColor(68, 68, 101, 255), "default"), (s.Colour, s.Channel)));

        LocalPush.clear();
        Assert.Empty(LocalNotificationPlugin.Scheduled);
    }

    [Fact]
    public void WithoutABusTheToastShowsAtTheTimeAndARepeatComesBack()
    {
        // Neither a missing address nor a socket that isn't there may throw. Null tells the caller
        // to use another sink.
        Assert.Null(DesktopNotifications.TryConnect(null));
        Assert.Null(DesktopNotifications.TryConnect("unix:path=" + Path.Combine(world.TempFolder, "no-bus")));
        LocalNotificationPlugin.Sink = NotificationToast.Instance;

        LocalPush.add_repeat_time_inminutes("Come back", "The field misses you", Start.AddMinutes(1), 30);
        // Frames pass but now stands still, so nothing may be shown yet.
        world.Frames(3);
        Assert.Equal("", NotificationToast.Instance.Showing);

        now = Start.AddMinutes(1);
        world.Frames(1);
        Assert.Equal("Come back\nThe field misses you", NotificationToast.Instance.Showing);
        // A shown repeat stays as a single entry moved on by its period: 12:01 + 30 minutes =
        // 12:31.
        Assert.Equal(Start.AddMinutes(31), Assert.Single(LocalNotificationPlugin.Scheduled).Due);

        // The toast goes after its seconds of real time.
        world.Frames(1, seconds: NotificationToast.ShowSeconds + 1);
        Assert.Equal("", NotificationToast.Instance.Showing);
        now = Start.AddMinutes(31);
        world.Frames(1);
        Assert.Equal("Come back\nThe field misses you", NotificationToast.Instance.Showing);
    }

    [Fact]
    public async Task ANotificationReachesTheServiceOnThePrivateSessionBus()
    {
        using var bus = PrivateBus.Start(world.TempFolder);
        using var service = new DBusConnection(bus.Address);
        var heard = new NotificationService();
        // Off the test's thread: the frames below run on it, and the bus's replies must not wait for it.
        await Task.Run(async () =>
        {
            // The handler is added before the name is requested, so whoever finds the service by
            // name also finds something that answers.
            await service.ConnectAsync();
            service.AddMethodHandler(heard);
            await service.RequestNameAsync(DesktopNotifications.ServiceName, RequestNameOptions.None);
        }).WaitAsync(TimeSpan.FromSeconds(10));

        using var desktop = DesktopNotifications.TryConnect(bus.Address);
        Assert.NotNull(desktop);
        LocalNotificationPlugin.Sink = desktop;
        LocalPush.add("Come back", "Your walkers are waiting", Start.AddSeconds(30), 0);
        now = Start.AddSeconds(30);
        // The call arrives over the bus in its own time, so frames run until it is seen or the
        // limit is reached.
        world.RunUntil(() => heard.Calls.Count > 0, seconds: 10);

        Assert.Equal(("Ostrel", "Come back", "Your walkers are waiting"), heard.Calls.Single());
        // A one-off entry leaves the schedule once delivered, and the empty toast shows that the
        // bus was the only sink used.
        Assert.Empty(LocalNotificationPlugin.Scheduled);
        Assert.Equal("", NotificationToast.Instance.Showing);
    }

    /// <summary>A session dbus-daemon of its own on a socket in the test's folder.</summary>
    private sealed class PrivateBus : IDisposable
    {
        private readonly Process daemon;

        private PrivateBus(Process daemon, string address)
        {
            this.daemon = daemon;
            Address = address;
        }

        public string Address { get; }

        public static PrivateBus Start(string folder)
        {
            // --nofork keeps the daemon as this very process, so that Kill reaches it, and
            // --print-address writes the address clients need to standard output.
            var daemon = Process.Start(new ProcessStartInfo("dbus-daemon", ["--session", "--address=unix:path=" + Path.Combine(folder, "bus"), "--nofork", "--print-address"])
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            // Blocks until the daemon prints its address. If it exits first the line is null, and
            // the assertion reports that.
            var address = daemon.StandardOutput.ReadLine();
            Assert.False(string.IsNullOrEmpty(address), "dbus-daemon printed no address");
            return new PrivateBus(daemon, address.Trim());
        }

        public void Dispose()
        {
            daemon.Kill();
            // Waits for the exit so that the daemon has let go of its socket before the world's
            // folder is cleaned up.
            daemon.WaitForExit();
            daemon.Dispose();
        }
    }

    /// <summary>Stands where the desktop's notification service stands and writes down each Notify call.</summary>
    private sealed class NotificationService : IPathMethodHandler
    {
        public List<(string App, string Summary, string Body)> Calls { get; } = [];

        public string Path => DesktopNotifications.ServicePath;

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            if (context.Request.MemberAsString != "Notify")
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }

            var reader = context.Request.GetBodyReader();
            var app = reader.ReadString();
            // Arguments must be read in the order they were sent. The id to replace and the icon
            // stand between the application name and the summary, so they are read and dropped.
            reader.ReadUInt32();
            reader.ReadString();
            var summary = reader.ReadString();
            var body = reader.ReadString();
            // Calls arrive on the bus connection's side and not on the test thread, so adding to
            // the list is guarded.
            lock (Calls)
            {
                Calls.Add((app, summary, body));
            }

            using var reply = context.CreateReplyWriter("u");
            // Notify answers with the notification's id as an unsigned number, and the caller may
            // wait for this reply.
            reply.WriteUInt32(1);
            context.Reply(reply.CreateMessage());
            return ValueTask.CompletedTask;
        }
    }
}
