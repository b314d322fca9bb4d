using Engine;
using NetBase;

namespace Ostrel;

/// <summary>The gate server's native ping reply handler: clock offset and heartbeat.</summary>
public sealed class GateNetHandle
{
    public void RegistNetHandle(NetPackHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        handle.RegistNetPackHandle((ushort)ServerToClientCmd.SERVER_TO_CLIENT_PING, OnPing);
    }

    /// <summary>
    /// The server's time plus half the round trip since the last ping becomes the reference clock,
    /// and the reply time is what the heartbeat check watches.
    /// </summary>
    public static int OnPing(Stream stream, NetSession? session)
    {
        var reply = ProtoEncoding.ParseRest(PingRsp.Parser, stream);
        var gate = AppFacade.Instance.GetManager<GateProcessor>(ManagerName.GateProc);
        var now = Time.secondsSinceStart;
        var halfRoundTrip = gate is null ? 0 : (long)((now - gate.LastSendPingTime) * 1000f * 0.5f);
        AppConst.ServerTimeStamp((ulong)((long)reply.CurrentmsTime + halfRoundTrip));
        if (gate is not null)
        {
            gate.LastRecvPingTime = now;
        }
        return 0;
    }
}
