using System.Diagnostics.CodeAnalysis;

namespace NetBase;

/// <summary>
/// What both socket handlers hold: the poller whose registrations they change and the callback
/// they report to. <see cref="NetHandleLink"/> and <see cref="NetHandleLinked"/> are the only
/// handlers, so nothing outside the transport derives from this.
/// </summary>
public abstract class NetHandleBase
{
    private protected NetModule? m_module;
    private protected NetCallback? m_callback;

    private protected NetHandleBase()
    {
    }

    public virtual void Shutdown()
    {
        m_module = null;
        m_callback = null;
    }

    /// <summary>Whether both are given; the first missing one is logged.</summary>
    private protected static bool Check([NotNullWhen(true)] NetModule? module, [NotNullWhen(true)] NetCallback? callback)
    {
        if (module is null)
        {
            NetLog.LogError("module is null");
            return false;
        }

        if (callback is null)
        {
            NetLog.LogError("callback is null");
            return false;
        }

        return true;
    }

    private protected void Bind(NetModule module, NetCallback callback)
    {
        m_module = module;
        m_callback = callback;
    }
}
