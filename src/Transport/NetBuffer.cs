using System.Globalization;

namespace NetBase;

/// <summary>
/// A growable byte buffer whose held bytes always start at index 0. The session reads from the
/// socket straight into the free space and commits with <see cref="Write(int)"/>; consumed bytes
/// are taken from the front with <see cref="Read"/>.
/// </summary>
public sealed class NetBuffer
{
    /// <summary>The capacity: m_pBuffer's length, 0 before Init and after Release.</summary>
    private int m_nSize;

    /// <summary>Bytes held, in [0, m_nSize]: they fill m_pBuffer[0, m_nOffSet); the rest is free space.</summary>
    private int m_nOffSet;

    /// <summary>The bytes, owned by this buffer and only replaced when it grows; null before Init and after Release.</summary>
    private byte[]? m_pBuffer;

    public int Init(int size)
    {
        if (size <= 0)
        {
            NetLog.LogError(string.Format(CultureInfo.InvariantCulture, "net buffer init size {0} invalid", size));
            return -1;
        }

        m_pBuffer = new byte[size];
        m_nSize = size;
        return 0;
    }

    public void Release()
    {
        m_pBuffer = null;
        m_nSize = 0;
        m_nOffSet = 0;
    }

    /// <summary>Doubles the capacity when fewer than 128 bytes are free.</summary>
    public int Resize()
    {
        if (m_nSize - m_nOffSet < NetBufferSize.RESIZE_BUFFER_THRESHOLD)
        {
            return Realloc(m_nSize * 2) == 0 ? 0 : -1;
        }

        return 0;
    }

    public int Realloc(int length)
    {
        if (length <= m_nSize)
        {
            NetLog.LogError(string.Format(CultureInfo.InvariantCulture, "realloc length {0} short than m_nSize {1}", length, m_nSize));
            return -1;
        }

        var grown = new byte[length];
        if (m_pBuffer is not null)
        {
            m_pBuffer.AsSpan(0, m_nOffSet).CopyTo(grown);
        }

        m_pBuffer = grown;
        m_nSize = length;
        return 0;
    }

    public byte[]? GetBuffer() => m_pBuffer;

    public int GetOffset() => m_nOffSet;

    public int GetSize() => m_nSize;

    public int GetSpace() => m_nSize - m_nOffSet;

    /// <summary>Consumes bytes from the front; the rest moves to index 0.</summary>
    public int Read(int length)
    {
        if (m_pBuffer is null)
        {
            NetLog.LogError("m_pBuffer is null");
            return 0;
        }

        if ((uint)length > (uint)m_nOffSet)
        {
            NetLog.LogError(string.Format(CultureInfo.InvariantCulture, "read so longer {0} than remain {1}", length, m_nOffSet));
            return 0;
        }

        var remain = m_nOffSet - length;
        if (remain > 0 && length > 0)
        {
            m_pBuffer.AsSpan(length, remain).CopyTo(m_pBuffer);
        }

        m_nOffSet = remain;
        return 0;
    }

    /// <summary>Commits bytes the caller has already placed at the write position.</summary>
    public int Write(int length)
    {
        if (length < 0 || m_nOffSet + length > m_nSize)
        {
            NetLog.LogError(string.Format(CultureInfo.InvariantCulture, "write too much longer {0} than space {1}", length, GetSpace()));
            return 0;
        }

        m_nOffSet += length;
        return 0;
    }

    /// <summary>Appends bytes, growing to exactly the size needed when they do not fit.</summary>
    public int Write(byte[]? buf, int offset, int length)
    {
        if (buf is null || length == 0)
        {
            return 0;
        }

        if (GetSpace() < length && Realloc(m_nOffSet + length) != 0)
        {
            return -1;
        }

        buf.AsSpan(offset, length).CopyTo(m_pBuffer.AsSpan(m_nOffSet));
        m_nOffSet += length;
        return 0;
    }
}
