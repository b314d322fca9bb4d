using System.Net;
using System.Net.Sockets;
using NetBase;

namespace DevServer.Game;

/// <summary>
/// The login server and the gate server of the dev back-end, started together on loopback and
/// sharing one account book and clock. Port 0 in an address picks a free port; the addresses
/// they got are reported.
/// </summary>
public sealed class GameServers : IDisposable
{
    private Timer? dropTimer;

    private GameServers(GameServerSettings settings)
    {
        var scrambler = new Encryption(settings.ScrambleKey);
        var login = IPEndPoint.Parse(settings.LoginAddress);
        Login = Listening(DevListener.LoginServer, login, () => new LoginServer(login, Accounts, Clock) { Scrambler = scrambler });
        try
        {
            var gate = IPEndPoint.Parse(settings.GateAddress);
            Gate = Listening(DevListener.GateServer, gate, () => new GateServer(gate, Accounts, Clock, settings.Walkers) { Scrambler = scrambler });
        }
        catch
        {
            Login.Dispose();
            throw;
        }
    }

    public AccountBook Accounts { get; } = new();

    public GameClock Clock { get; } = new();

    public LoginServer Login { get; }

    public GateServer Gate { get; }

    /// <summary>"login 127.0.0.1:port" and "gate 127.0.0.1:port".</summary>
    public IReadOnlyList<string> Addresses => ["login " + Login.EndPoint, "gate " + Gate.EndPoint];

    public static GameServers Start(GameServerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new GameServers(settings);
    }

    /// <summary>The server <paramref name="start"/> makes; a port another program holds is a <see cref="PortTakenException"/>.</summary>
    private static T Listening<T>(DevListener listener, IPEndPoint endPoint, Func<T> start)
    {
        try
        {
            return start();
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            throw new PortTakenException(listener, endPoint, e);
        }
    }

    /// <summary>Drops every login and gate connection at each <paramref name="interval"/>.</summary>
    public void DropEvery(TimeSpan interval)
    {
        dropTimer?.Dispose();
        dropTimer = new Timer(_ => DropConnections(), null, interval, interval);
    }

    /// <summary>Closes every login and gate connection now; how many there were.</summary>
    public int DropConnections() => Login.DropConnections() + Gate.DropConnections();

    public void Dispose()
    {
        dropTimer?.Dispose();
        Gate.Dispose();
        Login.Dispose();
    }
}
