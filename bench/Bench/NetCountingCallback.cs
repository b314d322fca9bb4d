using NetBase;

namespace Bench;

/// <summary>Counts packets and reads one byte of each body, as a consumer would touch it.</summary>
public sealed class NetCountingCallback : NetCallback
{
    public long Packets { get; private set; }

    public long Checksum { get; private set; }

    public NetSession? Session { get; private set; }

    public int OnRecv(ref NetPack pack, byte[] data, int offset, int length, NetSession session)
    {
        Packets++;
        Checksum += pack.GetCmd() + (length > 0 ? data[offset] : 0);
        return 0;
    }

    public int OnConnect(NetSession? session, ushort flag, bool success)
    {
        Session = success ? session : null;
        return 0;
    }

    public int OnClose(NetSession session, SessionCloseFlag flag) => 0;
}
