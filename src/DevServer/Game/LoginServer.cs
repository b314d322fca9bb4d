using System.Net;
using Ostrel;

namespace DevServer.Game;

/// <summary>
/// The login server: answers the account login with the zones, the account's characters, its id
/// and a fresh token, and pings with the server clock.
/// </summary>
public sealed class LoginServer(IPEndPoint endpoint, AccountBook accounts, GameClock clock) : GameServer(endpoint)
{
    /// <summary>The zones every login reply lists; the first is the recommended one.</summary>
    public static IReadOnlyList<uint> ZoneIds { get; } = [1, 2];

    private int logins;

    /// <summary>Account logins answered so far.</summary>
    public int Logins => logins;

    protected override void Handle(GameConnection connection, GamePacket packet)
    {
        ArgumentNullException.ThrowIfNull(connection);
        ArgumentNullException.ThrowIfNull(packet);
        switch (packet.Command)
        {
            case (ushort)ClientToServerCmd.CLIENT_TO_LOGIN_ACCOUNT_LOGIN:
                AccountLogin(connection, ClientLoginReq.Parser.ParseFrom(packet.Body));
                break;
            case (ushort)ClientToServerCmd.CLIENT_TO_LOGIN_PING when !Faults.StopAnsweringPings:
                connection.Send((ushort)ServerToClientCmd.LOGIN_TO_CLIENT_PING, new PingRsp { CurrentmsTime = clock.NowMilliseconds });
                break;
        }
    }

    private void AccountLogin(GameConnection connection, ClientLoginReq request)
    {
        var (uid, token) = accounts.Login(request.SdkString);
        connection.AccountUid = uid;
        var now = clock.NowMilliseconds;
        var reply = new ClientLoginRsp
        {
            Uid = uid,
            Err = ERetCode.RetSuccess,
            LoginTimeStamp = now,
            TokenTime = now,
            Token = token,
            RecommendZoneIds = { ZoneIds[0] },
            Characters = { new AccountCharacter { Sex = 1, Prof = 1, Race = 1, Level = 1, Zid = ZoneIds[0] } },
        };
        foreach (var zid in ZoneIds)
        {
            reply.Zones.Add(new ClientLoginRsp.Types.ChannelZone { Zid = zid, ZState = 1 });
        }
        Interlocked.Increment(ref logins);
        connection.Send((ushort)ServerToClientCmd.LOGIN_TO_CLIENT_ACCOUNT_LOGIN, reply);
    }
}
