namespace Ostrel;

/// <summary>Which server a connection talks to; also the connect tag handed to the transport and
/// the session's user data once connected.</summary>
public enum NetConnectType
{
    NET_CONNECT_LOGIN_SERVER = 1,
    NET_CONNECT_GATE_SERVER = 2,
}
