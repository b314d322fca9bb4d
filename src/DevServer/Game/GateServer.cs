using System.Collections.Concurrent;
using System.Net;
using Google.Protobuf;
using Ostrel;

namespace DevServer.Game;

/// <summary>
/// The gate server: checks the gate login and the reconnection against the login server's
/// tokens, answers pings with the server clock, and, once a connection is authenticated,
/// journals every other packet per account and echoes it back under the same command. Packets
/// before authentication are counted and dropped, as a real gate would.
/// It also plays the game's world: an accepted gate login enters the account's character into
/// the field map (a reconnection does not), the walkers' moves stream to every authenticated
/// connection (<see cref="WalkerBroadcast"/>), and the player's move requests are kept per
/// account rather than echoed. A chat line goes to every authenticated connection, the sender's
/// too, named by the account that said it.
/// </summary>
public sealed class GateServer(IPEndPoint endpoint, AccountBook accounts, GameClock clock, WalkerBroadcast world)
    : GameServer(endpoint)
{
    /// <summary>Walkers on the map unless the settings say otherwise.</summary>
    public const int DefaultWalkers = 6;

    /// <summary>Characters of a chat line passed on at most; the rest is cut.</summary>
    public const int MaxChatLength = 120;

    /// <summary>Result member of the login and reconnection replies: accepted.</summary>
    public const uint ResultAccepted = 0;

    /// <summary>Result member of the login and reconnection replies: unknown account or stale token.</summary>
    public const uint ResultRejected = 1;

    private readonly ConcurrentDictionary<uint, ConcurrentQueue<GamePacket>> journals = new();
    private readonly ConcurrentDictionary<uint, int> pingsByAccount = new();
    private readonly ConcurrentDictionary<uint, int> answersByAccount = new();
    private int pingsReceived;
    private int pingsAnswered;
    private int logins;
    private int reconnects;
    private int unauthenticated;
    private long lastClientTick;
    private long lastPingReply;
    private volatile ClientLoginGateReq? lastLogin;
    private readonly ConcurrentDictionary<uint, MoveReq> lastMoves = new();
    private int movesReceived;
    private int chatLines;

    // The accounts and the clock are the primary constructor's, set before the base constructor
    // starts accepting connections; the walkers (their count checked before anything listens)
    // start moving once the server is whole.
    public GateServer(IPEndPoint endpoint, AccountBook accounts, GameClock clock, int walkers = DefaultWalkers)
        : this(endpoint, accounts, clock, new WalkerBroadcast(walkers)) => World.Start(this);

    /// <summary>The walkers and their broadcast.</summary>
    public WalkerBroadcast World { get; } = world;

    /// <summary>Move requests received from authenticated connections.</summary>
    public int MovesReceived => movesReceived;

    /// <summary>The account's latest move request, or none.</summary>
    public MoveReq? LastMove(uint uid) => lastMoves.GetValueOrDefault(uid);

    /// <summary>Chat lines received from authenticated connections and passed on.</summary>
    public int ChatLines => chatLines;

    public int PingsReceived => pingsReceived;

    public int PingsAnswered => pingsAnswered;

    /// <summary>Gate logins and reconnections accepted so far.</summary>
    public int LoginsAccepted => logins;

    public int ReconnectsAccepted => reconnects;

    /// <summary>Game packets that arrived before their connection authenticated (and were dropped).</summary>
    public int Unauthenticated => unauthenticated;

    /// <summary>The client's estimate of the server clock in its latest ping.</summary>
    public ulong LastClientTick => (ulong)Interlocked.Read(ref lastClientTick);

    /// <summary>Pings received from an account's connections, and how many were answered.</summary>
    public (int Received, int Answered) Pings(uint uid) =>
        (pingsByAccount.GetValueOrDefault(uid), answersByAccount.GetValueOrDefault(uid));

    /// <summary>The server time that the latest ping reply carried.</summary>
    public ulong LastPingReply => (ulong)Interlocked.Read(ref lastPingReply);

    /// <summary>The latest gate login request, as received.</summary>
    public ClientLoginGateReq? LastLogin => lastLogin;

    /// <summary>The game packets an account sent after authenticating, in arrival order.</summary>
    public IReadOnlyList<GamePacket> Journal(uint uid) => journals.TryGetValue(uid, out var journal) ? [.. journal] : [];

    protected override void Handle(GameConnection connection, GamePacket packet)
    {
        ArgumentNullException.ThrowIfNull(connection);
        ArgumentNullException.ThrowIfNull(packet);
        switch (packet.Command)
        {
            case (ushort)ClientToServerCmd.CLIENT_TO_LOGIC_PING:
                Interlocked.Increment(ref pingsReceived);
                pingsByAccount.AddOrUpdate(connection.AccountUid, 1, (_, n) => n + 1);
                Interlocked.Exchange(ref lastClientTick, (long)PingLogicServer.Parser.ParseFrom(packet.Body).ClientTick);
                if (Faults.StopAnsweringPings)
                {
                    break;
                }
                var serverTime = clock.NowMilliseconds;
                Interlocked.Exchange(ref lastPingReply, (long)serverTime);
                if (connection.Send((ushort)ServerToClientCmd.SERVER_TO_CLIENT_PING, new PingRsp { CurrentmsTime = serverTime }))
                {
                    Interlocked.Increment(ref pingsAnswered);
                    answersByAccount.AddOrUpdate(connection.AccountUid, 1, (_, n) => n + 1);
                }
                break;
            case (ushort)ClientToServerCmd.CLIENT_TO_CENTER_LOGIN:
                var login = ClientLoginGateReq.Parser.ParseFrom(packet.Body);
                lastLogin = login;
                var loginOk = Authenticate(login.Uid, login.Token, ref logins);
                connection.Send((ushort)ServerToClientCmd.CENTER_TO_CLIENT_LOGIN, new ClientLoginGateRsp { Ret = loginOk ? ResultAccepted : ResultRejected });
                if (loginOk)
                {
                    connection.Send((ushort)ServerToClientCmd.LOGIC_TO_CLIENT_PLAYER_ENTER_SCENE_NOTIFY, new EnterSceneNotify
                    {
                        Map = WalkerLoops.Map,
                        Pos = new ScenePos { X = WalkerLoops.Spawn.X, Y = WalkerLoops.Spawn.Y, Z = WalkerLoops.Spawn.Z },
                        CharId = login.Uid,
                    });
                    // Authenticated once the replies are out, so that the walkers' moves follow them.
                    connection.AccountUid = login.Uid;
                }
                break;
            case (ushort)ClientToServerCmd.CLIENT_TO_CENTER_RECONNECT_REQ:
                var again = ClientReConnectReq.Parser.ParseFrom(packet.Body);
                var againOk = Authenticate(again.Uid, again.Token, ref reconnects);
                // The reconnection result travels in member 1, as the login result does.
                connection.Send((ushort)ServerToClientCmd.CENTER_TO_CLIENT_RECONNECT_RESUTL, new ClientLoginGateRsp { Ret = againOk ? ResultAccepted : ResultRejected });
                if (againOk)
                {
                    connection.AccountUid = again.Uid;
                }
                break;
            case (ushort)ClientToServerCmd.CLIENT_TO_LOGIC_MOVE_REQ when connection.AccountUid != 0:
                var move = MoveReq.Parser.ParseFrom(packet.Body);
                if (!move.IsInitialized())
                {
                    // A move without its positions is no move: the peer is dropped, as for any malformed body.
                    connection.Dispose();
                    break;
                }
                lastMoves[connection.AccountUid] = move;
                Interlocked.Increment(ref movesReceived);
                break;
            case (ushort)ClientToServerCmd.CLIENT_TO_LOGIC_CHATMSGREQ when connection.AccountUid != 0:
                var chat = ChatReq.Parser.ParseFrom(packet.Body);
                if (!chat.IsInitialized())
                {
                    connection.Dispose();
                    break;
                }

                var said = new ChatNotify
                {
                    Id = connection.AccountUid,
                    Name = accounts.Name(connection.AccountUid) ?? connection.AccountUid.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    Text = chat.Text.Length <= MaxChatLength ? chat.Text : chat.Text[..MaxChatLength],
                };
                SendToAuthenticated((ushort)ServerToClientCmd.LOGIC_TO_CLIENT_CHATMSGREQ, said.ToByteArray());
                Interlocked.Increment(ref chatLines);
                break;
            default:
                if (connection.AccountUid == 0)
                {
                    Interlocked.Increment(ref unauthenticated);
                    break;
                }
                journals.GetOrAdd(connection.AccountUid, _ => new ConcurrentQueue<GamePacket>()).Enqueue(packet);
                connection.Send(packet.Command, packet.Body);
                break;
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            World.Dispose();
        }
        base.Dispose(disposing);
    }

    private bool Authenticate(uint uid, string token, ref int counter)
    {
        if (!accounts.IsValid(uid, token))
        {
            return false;
        }
        Interlocked.Increment(ref counter);
        return true;
    }
}
