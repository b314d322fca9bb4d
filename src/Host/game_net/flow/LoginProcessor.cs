using System.Globalization;
using Engine;
using NetBase;

namespace Ostrel;

/// <summary>
/// Takes the client from no connection to "account login sent" on the login server. The reply
/// goes to the scripts, which store the account id and tokens here for the gate login.
/// </summary>
public sealed class LoginProcessor : Manager
{
    private LOGIN_STATE m_loginState;
    private Connection? m_connection;
    private float m_lastSendPingTime;

    public uint m_accountUID;
    public string m_logicToken = "";
    public ulong m_loginTokenTime;
    public string m_sdkRspString = "";

    /// <summary>When the login connection last connected (seconds since start).</summary>
    public float LastSendPingTime => m_lastSendPingTime;

    protected override void Start() => Init();

    protected override void Update() => ProcessLogin();

    public bool Init()
    {
        m_loginState = LOGIN_STATE.LOGIN_STATE_NULL;
        m_connection = NetWork?.GetLoginServerConnection();
        if (m_connection is not null)
        {
            m_connection.RegisterConnectedEvent(OnConnectedLoginServer);
            m_connection.RegisterClosedEvent(OnClosedLoginServer);
        }
        return true;
    }

    /// <summary>The per-frame step: while a login is due, connect, then send the request once.</summary>
    public void ProcessLogin()
    {
        if (m_loginState != LOGIN_STATE.LOGIN_STATE_CONNECT_SERVER || m_connection is null)
        {
            return;
        }
        if (m_connection.IsConnected())
        {
            AccountLoginRequest();
        }
        else
        {
            ConnectLoginServer();
        }
    }

    /// <summary>Starts a whole login attempt from a closed connection.</summary>
    public void Login()
    {
        CloseLoginServer();
        m_loginState = LOGIN_STATE.LOGIN_STATE_CONNECT_SERVER;
    }

    public bool ConnectLoginServer()
    {
        if (m_connection is null || m_connection.IsConnected() || m_connection.IsConnecting())
        {
            return false;
        }

        // Ports outside 0..65535 cannot be reached: the attempt fails like any refused start.
        if (AppConst.SocketPort is < 0 or > ushort.MaxValue
            || !m_connection.Connect(AppConst.SocketAddress, (ushort)AppConst.SocketPort))
        {
            Debug.Log("Connect LoginServer failed!");
            return false;
        }
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "Connect to login server  ... {0}:{1}", AppConst.SocketAddress, AppConst.SocketPort));
        return true;
    }

    public bool AccountLoginRequest()
    {
        var request = new ClientLoginReq
        {
            ChannelId = unchecked((uint)AppConst.platformType),
            SdkString = AppConst.UserName,
            Device = DeviceFacts.uniqueId,
        };
        var sent = NetWork?.SendDataToLoginServer((ushort)ClientToServerCmd.CLIENT_TO_LOGIN_ACCOUNT_LOGIN, request) == true;
        m_loginState = sent ? LOGIN_STATE.LOGIN_STATE_SERVER_LOGIN : LOGIN_STATE.LOGIN_STATE_FAIL;
        return sent;
    }

    public bool CloseLoginServer()
    {
        Debug.Log("Close login server...");
        return m_connection?.Close() ?? true;
    }

    public bool BreakLogin()
    {
        CloseLoginServer();
        return true;
    }

    public bool ApplyPingServer() =>
        NetWork?.SendDataToLoginServer((ushort)ClientToServerCmd.CLIENT_TO_LOGIN_PING, new PingLogicServer { ClientTick = 0 }) == true;

    public void SetLoginState(LOGIN_STATE state) => m_loginState = state;

    public LOGIN_STATE GetLoginState() => m_loginState;

    /// <summary>The login server keeps nothing across a logout.</summary>
    public void LogoutReset()
    {
    }

    public bool Reset() => true;

    public bool UnInit() => true;

    public void OnConnectedLoginServer(object connection, bool success)
    {
        if (success)
        {
            Debug.Log("Connect LoginServer Success...");
            m_lastSendPingTime = Time.secondsSinceStart;
        }
        else
        {
            Debug.Log("Connect LoginServer Fail...");
            m_loginState = LOGIN_STATE.LOGIN_STATE_FAIL;
        }
    }

    /// <summary>Only logged: whether to log in again is the scripts' call.</summary>
    public void OnClosedLoginServer(object connection, SessionCloseFlag flag) => Debug.Log("Close LoginServer...");
}
