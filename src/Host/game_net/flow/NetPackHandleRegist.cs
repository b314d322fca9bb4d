using NetBase;

namespace Ostrel;

/// <summary>Installs the host's native packet handlers in the command table, once at set-up:
/// the login server's (4, 6, 37), then the gate server's (2).</summary>
public sealed class NetPackHandleRegist
{
    private LoginNetHandle? m_login_handle;
    private GateNetHandle? m_gate_handle;

    public int Init(NetPackHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        m_login_handle = new LoginNetHandle();
        m_gate_handle = new GateNetHandle();
        m_login_handle.Init(handle);
        m_gate_handle.RegistNetHandle(handle);
        return 0;
    }

    public void Shutdown()
    {
        m_login_handle = null;
        m_gate_handle = null;
    }
}
