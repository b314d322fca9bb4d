namespace NetBase;

/// <summary>
/// The one receiver of the transport's events, called from inside <see cref="NetFrame.Loop"/> on
/// the polling thread. The integer results are not looked at.
/// </summary>
public interface NetCallback
{
    /// <summary>One complete packet: the body is <paramref name="length"/> bytes of
    /// <paramref name="data"/> from <paramref name="offset"/>, already descrambled. The array is the
    /// session's receive buffer and is only valid during the call.</summary>
    int OnRecv(ref NetPack pack, byte[] data, int offset, int length, NetSession session);

    /// <summary>Result of a connect started with <paramref name="flag"/>; a session only on success.</summary>
    int OnConnect(NetSession? session, ushort flag, bool success);

    /// <summary>A working session ended.</summary>
    int OnClose(NetSession session, SessionCloseFlag flag);
}
