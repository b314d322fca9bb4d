using System.Globalization;

namespace DevServer.Game;

/// <summary>
/// The game servers' command-line options: where they listen and which fault switches start on.
/// <list type="bullet">
/// <item>--login host:port, --gate host:port: loopback addresses (port 0 picks a free port)</item>
/// <item>--walkers n: the characters walking on the gate server's map (default 6, 0 for none)</item>
/// <item>--drop-every seconds: drop every gate and login connection at that interval</item>
/// <item>--no-ping-replies, --refuse, --compress: the switches of the same names</item>
/// <item>--reply-delay milliseconds; --overlong-header: the first reply carries a bad header</item>
/// </list>
/// </summary>
public sealed class GameServerOptions(GameServerSettings? settings = null)
{
    /// <summary>Where the servers listen and how many walk: the given defaults until --login, --gate or --walkers replace them.</summary>
    public GameServerSettings Settings { get; private set; } = settings ?? new();

    public TimeSpan DropEvery { get; private set; }

    public bool StopAnsweringPings { get; private set; }

    public bool RefuseConnections { get; private set; }

    public bool CompressReplies { get; private set; }

    public bool OverlongHeader { get; private set; }

    public TimeSpan ReplyDelay { get; private set; }

    /// <summary>The usage line for the options above.</summary>
    public const string Usage =
        "--login host:port --gate host:port --walkers n --drop-every s --no-ping-replies --refuse --compress --reply-delay ms --overlong-header";

    /// <summary>
    /// Takes the option at <paramref name="index"/> (and its value), moving past it. False when it
    /// is not a game-server option, or its value is missing or malformed; the index then stays.
    /// </summary>
    public bool TryTake(IReadOnlyList<string> args, ref int index)
    {
        ArgumentNullException.ThrowIfNull(args);
        var value = index + 1 < args.Count ? args[index + 1] : null;
        switch (args[index])
        {
            case "--login" when value is not null:
                Settings = Settings with { LoginAddress = value };
                break;
            case "--gate" when value is not null:
                Settings = Settings with { GateAddress = value };
                break;
            case "--walkers" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var walkers):
                Settings = Settings with { Walkers = walkers };
                break;
            case "--drop-every" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0:
                DropEvery = TimeSpan.FromSeconds(seconds);
                break;
            case "--reply-delay" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var ms):
                ReplyDelay = TimeSpan.FromMilliseconds(ms);
                break;
            case "--no-ping-replies":
                StopAnsweringPings = true;
                index++;
                return true;
            case "--refuse":
                RefuseConnections = true;
                index++;
                return true;
            case "--compress":
                CompressReplies = true;
                index++;
                return true;
            case "--overlong-header":
                OverlongHeader = true;
                index++;
                return true;
            default:
                return false;
        }
        index += 2;
        return true;
    }

    /// <summary>Starts the servers with these settings and switches.</summary>
    public GameServers Start()
    {
        var servers = GameServers.Start(Settings);
        foreach (var faults in new[] { servers.Login.Faults, servers.Gate.Faults })
        {
            faults.StopAnsweringPings = StopAnsweringPings;
            faults.CompressReplies = CompressReplies;
            faults.ReplyDelay = ReplyDelay;
            faults.RefuseConnections = RefuseConnections;
            if (OverlongHeader)
            {
                faults.SendOverlongHeader();
            }
        }
        if (DropEvery > TimeSpan.Zero)
        {
            servers.DropEvery(DropEvery);
        }
        return servers;
    }
}
