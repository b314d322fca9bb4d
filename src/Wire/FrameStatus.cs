namespace NetBase;

/// <summary>What <see cref="PacketFrame.Read"/> found at the start of the held bytes.</summary>
public enum FrameStatus
{
    /// <summary>A whole packet: its header says how long it is.</summary>
    Complete,

    /// <summary>Not yet a whole packet; the header is known once 8 bytes are held.</summary>
    NeedMore,

    /// <summary>A header whose length is outside [8, 49152]: the stream cannot be cut further.</summary>
    BadLength,
}
