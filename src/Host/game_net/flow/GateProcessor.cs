using System.Globalization;
using Engine;
using NetBase;

namespace Ostrel;

/// <summary>
/// Keeps the session with the gate server alive: connects where the scripts say, logs in with the
/// account login's tokens and a device report, pings every ten seconds, watches the replies, and
/// after an unexpected break reconnects on its own every five seconds for up to an hour. Each
/// change of health goes to the scripts' "LoginManager.Reconnect": 0 broken, 1 reconnected,
/// 2 ping replies overdue, 3 ping replies in time.
/// </summary>
public sealed class GateProcessor : Manager
{
    private const float m_reconnectInterval = 5.0f;
    private const float m_maxReconnectTime = 3600.0f;
    private const int SdkChannelFloor = 90000000;

    // Whole seconds that must have passed since the last ping before the next: 10 and more.
    private const int CLIENT_PING_INTERVAL = 9;

    public ulong m_serverStartMark;
    public float m_maxOutTime = 12;

    private bool m_connectBreak;
    private bool m_reconnecting;
    private bool m_logoutGame;
    private Connection? m_connection;
    private string m_ip = "";
    private ushort m_port;
    private float m_lastSendPingTime;
    private float m_lastRecvPingTime;
    private float m_lastReconnectTime;
    private float m_breakConnectTime;
    private int m_connectState = -1;

    public float LastSendPingTime => m_lastSendPingTime;

    public float LastRecvPingTime
    {
        get => m_lastRecvPingTime;
        set => m_lastRecvPingTime = value;
    }

    protected override void Start() => Init();

    protected override void Update() => ProcessGate();

    public bool Init()
    {
        m_serverStartMark = 0;
        m_logoutGame = false;
        m_connectBreak = false;
        m_connectState = -1;
        m_connection = NetWork?.GetGateServerConnection();
        if (m_connection is not null)
        {
            m_connection.RegisterConnectedEvent(OnConnectedGateServer);
            m_connection.RegisterClosedEvent(OnClosedGateServer);
        }
        return true;
    }

    public bool UnInit() => true;

    /// <summary>Logging in again is the scripts' business; the gate keeps nothing to redo.</summary>
    public void ReLogin()
    {
    }

    /// <summary>The per-frame step: a due reconnection attempt, then the heartbeat.</summary>
    public void ProcessGate()
    {
        if (m_connection is null)
        {
            return;
        }
        var now = Time.secondsSinceStart;
        if (!m_connection.IsConnected() && m_serverStartMark != 0 && m_connectBreak && !m_reconnecting
            && now - m_lastReconnectTime > m_reconnectInterval)
        {
            if (now - m_breakConnectTime > m_maxReconnectTime)
            {
                Debug.Log("Connect Logic Server Failed, Please ReLogin...");
            }
            else
            {
                m_lastReconnectTime = now;
                if (m_connection.Connect(m_ip, m_port))
                {
                    m_reconnecting = true;
                }
            }
        }
        if (m_connection.IsConnected())
        {
            ProcessPingServer(now);
        }
    }

    public bool ConnectGateServer(string ip, ushort port)
    {
        m_ip = ip;
        m_port = port;
        m_logoutGame = false;
        m_connectBreak = false;
        m_reconnecting = false;
        if (m_connection is null || !m_connection.Connect(ip, port))
        {
            Debug.Log("connect gate server failed...");
            return false;
        }
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "connect to gate server  ... {0}:{1}", ip, port));
        return true;
    }

    /// <summary>A local close raises no close event, so no reconnection follows.</summary>
    public bool CloseGateServer()
    {
        Debug.Log("manual close gate server...");
        return m_connection?.Close() ?? true;
    }

    public bool ApplyLoginGateServer()
    {
        var login = LoginProcessor;
        var request = new ClientLoginGateReq
        {
            Uid = login?.m_accountUID ?? 0,
            ChannelId = unchecked((uint)AppConst.platformType),
            Token = login?.m_logicToken ?? "",
            LoginTimeStamp = login?.m_loginTokenTime ?? 0,
            GateId = 0,
        };
        if (AppConst.platformType >= SdkChannelFloor)
        {
            request.Loginfo = DeviceReport(SDKService.Inst?.tvSDKInfo ?? new TVSDKInfo());
        }
        return NetWork?.SendDataToGateServer((ushort)ClientToServerCmd.CLIENT_TO_CENTER_LOGIN, request) == true;
    }

    /// <summary>Re-authenticates a new session. It goes out directly, ahead of the cached
    /// packets, which the flush right after it sends.</summary>
    public bool ApplyReconnectGateServer()
    {
        if (m_serverStartMark == 0 || NetWork is not { } net)
        {
            return false;
        }
        var login = LoginProcessor;
        var request = new ClientReConnectReq
        {
            Uid = login?.m_accountUID ?? 0,
            Cid = unchecked((uint)AppConst.platformType),
            Token = login?.m_logicToken ?? "",
        };
        if (!net.SendData(net.GetGateServerConnection(), (ushort)ClientToServerCmd.CLIENT_TO_CENTER_RECONNECT_REQ, request))
        {
            return false;
        }
        net.SendDataToGateServer();
        return true;
    }

    public bool ApplyPingServer() =>
        NetWork?.SendDataToGateServer((ushort)ClientToServerCmd.CLIENT_TO_LOGIC_PING, new PingLogicServer { ClientTick = AppConst.CurMilliTime }) == true;

    public bool ApplyLogout(uint charId)
    {
        CloseGateServer();
        ForgetSession();
        LoginProcessor?.LogoutReset();
        return true;
    }

    public void SetLogoutGame(bool flag)
    {
        m_logoutGame = flag;
        if (flag)
        {
            m_connectBreak = false;
            m_reconnecting = false;
            m_serverStartMark = 0;
            m_breakConnectTime = 0;
            m_connectState = -1;
        }
    }

    public void SetStartMark(ulong mark) => m_serverStartMark = mark;

    public ulong GetStartMark() => m_serverStartMark;

    /// <summary>Reports a health state to the scripts when it differs from the last one; −1 only forgets.</summary>
    public void BrokenAndConnecting(int state)
    {
        if (state == m_connectState)
        {
            return;
        }
        m_connectState = state;
        if (state != -1)
        {
            ScriptEvents.LUA_LoginReconnect(NetWork?.Scripts, state);
        }
    }

    public void OnConnectedGateServer(object connection, bool success)
    {
        if (success)
        {
            var now = Time.secondsSinceStart;
            // The first ping leaves about two seconds after the connect.
            m_lastSendPingTime = now - 9 + 1;
            m_lastRecvPingTime = now;
            // The reconnect clock keeps the last attempt's time: a gate that accepts and closes
            // at once must not earn an immediate new attempt.
            m_serverStartMark = 1;
            if (m_connectBreak)
            {
                Debug.Log("break reconnect success...");
                m_connectBreak = false;
                BrokenAndConnecting(1);
            }
            else
            {
                Debug.Log("connect gate server success...");
                ApplyLoginGateServer();
            }
        }
        else
        {
            Debug.Log(m_connectBreak ? "break reconnect failed..." : "Connect Logic Server Failed, Please ReLogin...");
        }
        m_reconnecting = false;
    }

    public void OnClosedGateServer(object connection, SessionCloseFlag flag)
    {
        if (m_serverStartMark != 0)
        {
            if (!m_logoutGame)
            {
                m_connectBreak = true;
                m_breakConnectTime = Time.secondsSinceStart;
                BrokenAndConnecting(0);
            }
            return;
        }
        Debug.Log("DisConnect with Server, Please ReLogin...");
        ForgetSession();
    }

    private void ProcessPingServer(float now)
    {
        var elapsed = now - m_lastSendPingTime;
        if (float.IsFinite(elapsed) && (int)elapsed > CLIENT_PING_INTERVAL && ApplyPingServer())
        {
            m_lastSendPingTime = now;
        }
        if (m_lastRecvPingTime > 0)
        {
            if (now - m_lastRecvPingTime > m_maxOutTime)
            {
                Debug.LogWarning("heart beat time out");
                BrokenAndConnecting(2);
            }
            else
            {
                BrokenAndConnecting(3);
            }
        }
    }

    private void ForgetSession()
    {
        m_connectBreak = false;
        m_reconnecting = false;
        m_serverStartMark = 0;
        m_breakConnectTime = 0;
        m_logoutGame = true;
        m_connectState = -1;
    }

    private static ClientToLogInfoProto DeviceReport(TVSDKInfo info) => new()
    {
        OsName = "android",
        OsVer = info.osversion,
        MacAddr = info.macaddress,
        Udid = info.udid,
        DeviceModel = string.Join('_', info.maker, DeviceFacts.deviceModel, DeviceFacts.processorType,
            DeviceFacts.processorCount.ToString(CultureInfo.InvariantCulture),
            DeviceFacts.processorFrequency.ToString(CultureInfo.InvariantCulture), DeviceFacts.graphicsDeviceName),
        Ip = "",
        AppChannel = info.currentchannelname,
        AppVer = info.appversionname,
        Network = info.networktype,
        PlatformTag = "tarvo",
        GroupId = 2,
        ChannelId = info.currchannelsub,
        ActiveTime = 0,
        DeviceScreen = Screen.height.ToString(CultureInfo.InvariantCulture) + "X" + Screen.width.ToString(CultureInfo.InvariantCulture),
        Idfa = "",
        Imei = info.imei,
        Port = 0,
    };
}
