namespace NetBase;

/// <summary>Why a working session ended. No transport path raises the time-out reason.</summary>
public enum SessionCloseFlag : byte
{
    CLOSE_FLAG_ERROR = 1,
    CLOSE_FLAG_TIMEOUT = 2,
    CLOSE_FLAG_PEER_CLOSE = 3,
}
