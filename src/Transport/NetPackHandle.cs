using System.Globalization;

namespace NetBase;

/// <summary>
/// Maps command numbers to native handlers. A slot is filled at most once; a packet whose
/// command has no handler goes to the scripts instead.
/// </summary>
public sealed class NetPackHandle
{
    private int m_handle_count;
    private NetPackHandleFunc?[]? m_handle_func;

    // A peer can send any command number in every packet: its errors are summarised.
    private readonly RepeatedErrorLog m_errors = new(NetLog.LogError);

    public int Init(int command_max_count)
    {
        if (command_max_count < 0)
        {
            return -1;
        }

        m_handle_count = command_max_count;
        m_handle_func = new NetPackHandleFunc?[command_max_count];
        return 0;
    }

    public void Shutdown()
    {
        m_errors.Flush();
        m_handle_func = null;
        m_handle_count = 0;
    }

    public int RegistNetPackHandle(ushort command, NetPackHandleFunc func)
    {
        if (m_handle_func is null || command >= m_handle_count)
        {
            LogOutOfRange(command);
            return -1;
        }

        if (m_handle_func[command] is not null)
        {
            NetLog.LogError(string.Format(CultureInfo.InvariantCulture, "command:{0} has regist", command));
            return -1;
        }

        m_handle_func[command] = func;
        return 0;
    }

    public NetPackHandleFunc? GetNetPackHandle(ushort command)
    {
        if (m_handle_func is null || command >= m_handle_count)
        {
            LogOutOfRange(command);
            return null;
        }

        return m_handle_func[command];
    }

    private void LogOutOfRange(ushort command) =>
        m_errors.LogError(string.Format(CultureInfo.InvariantCulture, "command:{0} out of range {1}", command, m_handle_count));
}
