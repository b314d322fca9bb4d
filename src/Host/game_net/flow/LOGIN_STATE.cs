namespace Ostrel;

/// <summary>Where the account login stands; the scripts read and set it.</summary>
public enum LOGIN_STATE
{
    LOGIN_STATE_NULL = 0,
    LOGIN_STATE_CONNECT_SERVER = 1,
    LOGIN_STATE_SERVER_LOGIN = 2,
    LOGIN_STATE_SUCESS = 3,
    LOGIN_STATE_FAIL = 4,
}
