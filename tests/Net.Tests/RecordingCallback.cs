using NetBase;

namespace Net.Tests;

/// <summary>Records every transport event with a copy of each body.</summary>
internal sealed class RecordingCallback : NetCallback
{
    public List<(NetSession Session, NetPack Pack, byte[] Body)> Received { get; } = [];

    public List<(NetSession? Session, ushort Flag, bool Success)> Connects { get; } = [];

    public List<(NetSession Session, SessionCloseFlag Flag)> Closes { get; } = [];

    /// <summary>Header and body bytes of every packet delivered so far.</summary>
    public long DeliveredBytes { get; private set; }

    /// <summary>Runs after a packet is recorded, inside the poll pass.</summary>
    public Action<NetSession>? AfterRecv { get; set; }

    public int OnRecv(ref NetPack pack, byte[] data, int offset, int length, NetSession session)
    {
        Received.Add((session, pack, data.AsSpan(offset, length).ToArray()));
        DeliveredBytes += 8 + length;
        AfterRecv?.Invoke(session);
        return 0;
    }

    /// <summary>Runs after a successful connect is recorded, inside the poll pass.</summary>
    public Action<NetSession>? AfterConnect { get; set; }

    public int OnConnect(NetSession? session, ushort flag, bool success)
    {
        Connects.Add((session, flag, success));
        if (session is not null)
        {
            AfterConnect?.Invoke(session);
        }

        return 0;
    }

    public int OnClose(NetSession session, SessionCloseFlag flag)
    {
        Closes.Add((session, flag));
        return 0;
    }

    public IEnumerable<(NetPack Pack, byte[] Body)> From(NetSession session) =>
        Received.Where(r => r.Session == session).Select(r => (r.Pack, r.Body));
}
