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
    private readonly GameServerSettings settings;
    private Timer? dropTimer;

    private GameServers(GameServerSettings settings)
    {
        this.settings = settings;
        (Login, Gate) = Listen(IPEndPoint.Parse(settings.LoginAddress), IPEndPoint.Parse(settings.GateAddress));
    }

    public AccountBook Accounts { get; } = new();

    public GameClock Clock { get; } = new();

    /// <summary>The login server now running; a restart replaces it.</summary>
    public LoginServer Login { get; private set; }

    /// <summary>The gate server now running; a restart replaces it (with its journals and counters).</summary>
    public GateServer Gate { get; private set; }

    /// <summary>"login 127.0.0.1:port" and "gate 127.0.0.1:port".</summary>
    public IReadOnlyList<string> Addresses => ["login " + Login.EndPoint, "gate " + Gate.EndPoint];

    public static GameServers Start(GameServerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new GameServers(settings);
    }

    /// <summary>
    /// Stops the login and the gate server (every connection closes, nothing listens), waits
    /// <paramref name="downtime"/>, and starts them again on the ports they had. The account book
    /// and the clock are the back-end's store and survive, as a database would: accounts keep
    /// their ids and tokens, so a host's reconnection is accepted by the new gate.
    /// </summary>
    public void Restart(TimeSpan downtime)
    {
        var login = Login.EndPoint;
        var gate = Gate.EndPoint;
        Gate.Dispose();
        Login.Dispose();
        Thread.Sleep(downtime);
        (Login, Gate) = Listen(login, gate);
    }

    private (LoginServer Login, GateServer Gate) Listen(IPEndPoint login, IPEndPoint gate)
    {
        var scrambler = new Encryption(settings.ScrambleKey);
        var loginServer = Listening(DevListener.LoginServer, login, () => new LoginServer(login, Accounts, Clock) { Scrambler = scrambler });
        try
        {
            return (loginServer, Listening(DevListener.GateServer, gate, () => new GateServer(gate, Accounts, Clock, settings.Walkers) { Scrambler = scrambler }));
        }
        catch
        {
            loginServer.Dispose();
            throw;
        }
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
