using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using NetBase;

namespace DevServer.Game;

/// <summary>
/// A game server on loopback: accepts connections on one port and reads each on its own thread,
/// handing every packet to <see cref="Handle"/>. The port stays the same across a refusal, so
/// clients reconnect to the address they were given.
/// </summary>
public abstract class GameServer : IDisposable
{
    private readonly ConcurrentDictionary<GameConnection, byte> connections = new();
    private readonly Lock listenLock = new();
    private readonly IPEndPoint endpoint;
    private Socket? listener;
    private bool disposed;
    private int accepted;

    protected GameServer(IPEndPoint requested)
    {
        ArgumentNullException.ThrowIfNull(requested);
        if (!IPAddress.IsLoopback(requested.Address))
        {
            throw new ArgumentException("game servers listen on loopback only: " + requested, nameof(requested));
        }
        endpoint = requested;
        Faults.DropRequested += () => DropAll();
        Faults.RefusalChanged += ApplyRefusal;
        Listen();
        endpoint = (IPEndPoint)listener!.LocalEndPoint!;
    }

    public GameServerFaults Faults { get; } = new();

    /// <summary>The scrambler of the connections accepted from now on; the default key unless the
    /// settings give another.</summary>
    public Encryption Scrambler { get; set; } = new();

    /// <summary>Where the server listens, with the port it was given.</summary>
    public IPEndPoint EndPoint => endpoint;

    /// <summary>Connections accepted so far.</summary>
    public int AcceptedConnections => accepted;

    /// <summary>Connections open now.</summary>
    public IReadOnlyCollection<GameConnection> Connections => [.. connections.Keys];

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing)
        {
            return;
        }
        lock (listenLock)
        {
            disposed = true;
            listener?.Dispose();
            listener = null;
        }
        DropAll();
    }

    /// <summary>Closes every open connection now, from the server's side; how many were open.</summary>
    public int DropConnections() => DropAll();

    /// <summary>Sends the packet to every connection that has authenticated; one that is gone is skipped.</summary>
    internal void SendToAuthenticated(ushort command, ReadOnlySpan<byte> body)
    {
        foreach (var pair in connections)
        {
            if (pair.Key.AccountUid != 0)
            {
                pair.Key.Send(command, body);
            }
        }
    }

    /// <summary>One packet from <paramref name="connection"/>; runs on that connection's thread.</summary>
    protected abstract void Handle(GameConnection connection, GamePacket packet);

    private void Listen()
    {
        // No ReuseAddress: on Linux it also sets SO_REUSEPORT, and a second program could then
        // listen on the same port and take half of the connections.
        var socket = new Socket(endpoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(endpoint);
            socket.Listen();
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        listener = socket;
        new Thread(() => AcceptLoop(socket)) { IsBackground = true, Name = GetType().Name + " accept" }.Start();
    }

    private void ApplyRefusal()
    {
        lock (listenLock)
        {
            if (disposed)
            {
                return;
            }
            if (Faults.RefuseConnections)
            {
                listener?.Dispose();
                listener = null;
            }
            else if (listener is null)
            {
                Listen();
            }
        }
    }

    private void AcceptLoop(Socket socket)
    {
        while (true)
        {
            Socket client;
            try
            {
                client = socket.Accept();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            if (Faults.HangUpOnAccept)
            {
                Interlocked.Increment(ref accepted);
                client.Dispose();
                continue;
            }
            client.NoDelay = true;
            var connection = new GameConnection(client, Faults, Scrambler);
            // A connection accepted just as the server stops must not be added after the stop
            // closed the others: it would stay open to a server that is gone.
            lock (listenLock)
            {
                if (disposed)
                {
                    connection.Dispose();
                    return;
                }
                connections[connection] = 0;
            }
            Interlocked.Increment(ref accepted);
            new Thread(() => ReadLoop(connection)) { IsBackground = true, Name = GetType().Name + " connection" }.Start();
        }
    }

    private void ReadLoop(GameConnection connection)
    {
        try
        {
            while (connection.Read() is { } packet)
            {
                Handle(connection, packet);
            }
        }
        catch (Google.Protobuf.InvalidProtocolBufferException)
        {
            // A body that is not the message its command names: a real server drops such a peer.
        }
        connections.TryRemove(connection, out _);
        connection.Dispose();
    }

    private int DropAll()
    {
        var dropped = 0;
        foreach (var connection in connections.Keys)
        {
            if (connections.TryRemove(connection, out _))
            {
                dropped++;
            }
            connection.Dispose();
        }
        return dropped;
    }
}
