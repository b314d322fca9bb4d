using NetBase;

namespace Ostrel;

/// <summary>The login server's native packet handlers: the zone notice and the account-deletion
/// notice are consumed unread, the ping reply sets the clock offset.</summary>
public sealed class LoginNetHandle
{
    public void Init(NetPackHandle handle) => RegistNetHandle(handle);

    public void RegistNetHandle(NetPackHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        handle.RegistNetPackHandle((ushort)ServerToClientCmd.LOGIN_TO_CLIENT_SELECT_ZONE, OnServerSelect);
        handle.RegistNetPackHandle((ushort)ServerToClientCmd.LOGIN_TO_CLIENT_PING, OnPing);
        handle.RegistNetPackHandle((ushort)ServerToClientCmd.LOGIN_TO_CLIENT_DELETE_ACCOUNT_CANCLE, CancelDelAccount);
    }

    public static int OnServerSelect(Stream stream, NetSession? session) => 0;

    public static int CancelDelAccount(Stream stream, NetSession? session) => 0;

    /// <summary>Takes the server's time as the reference clock.</summary>
    public static int OnPing(Stream stream, NetSession? session)
    {
        var reply = ProtoEncoding.ParseRest(PingRsp.Parser, stream);
        AppConst.ServerTimeStamp(reply.CurrentmsTime);
        return 0;
    }
}
