using System.Net;
using System.Text.Json;

namespace DevServer;

/// <summary>
/// The five login list files the dev back-end serves: two game servers at the gate server's
/// address and the login server's address (the ports the game servers really took), a channel
/// with one group, the error texts (one names the back-end's own address) and one notice.
/// </summary>
public sealed class LoginLists(IPEndPoint login, IPEndPoint gate, string backEnd)
{
    public const int BackEndPort = 18600;
    public const int LoginPort = 18601;
    public const int GatePort = 18602;

    /// <summary>The lists of a back-end on its default port beside game servers on theirs.</summary>
    public static LoginLists Defaults { get; } =
        new(new IPEndPoint(IPAddress.Loopback, LoginPort), new IPEndPoint(IPAddress.Loopback, GatePort), "127.0.0.1:" + BackEndPort);

    /// <summary>Where the login server is, and the gate server.</summary>
    public IPEndPoint Login => login;

    public IPEndPoint Gate => gate;

    /// <summary>The server list that <see cref="Defaults"/> serves.</summary>
    public static string ServerList => Defaults.Servers;

    public string Servers =>
        $"1#开发服#{gate.Address}#{gate.Port}#1#2020-05-01 10:00:00#0\n2#备用服#{gate.Address}#{gate.Port}#1#2020-05-01 10:00:00#1";

    public static string Channel => JsonSerializer.Serialize(new
    {
        chanid = 1,
        channame = "开发渠道",
        group = new[] { new { gid = 1, gname = "一区" } },
    });

    public string Error => JsonSerializer.Serialize(new
    {
        data = new[]
        {
            new { id = 1, msg = "账号或密码错误" },
            new { id = 10000, msg = $"http://{backEnd}/log" },
        },
    });

    public string LoginIp => JsonSerializer.Serialize(new
    {
        data = new[] { new { id = 1, name = "login", ip = login.Address.ToString(), port = login.Port, isdomain = 0 } },
    });

    public static string Announcement => JsonSerializer.Serialize(new
    {
        data = new[] { new { id = 1, type = 1, tag = 0, time = "2020-05-01", title = "欢迎", content = "开发服务器已就绪" } },
    });

    /// <summary>The list file's text by its name ("Login_server_1_dev.txt" and so on), or none.</summary>
    public string? ForFile(string name) =>
        name.StartsWith("Login_server_", StringComparison.Ordinal) ? Servers
        : name.StartsWith("Login_channel_", StringComparison.Ordinal) ? Channel
        : name.StartsWith("Login_error_", StringComparison.Ordinal) ? Error
        : name.StartsWith("Login_ip_", StringComparison.Ordinal) ? LoginIp
        : name.StartsWith("Login_announcement_", StringComparison.Ordinal) ? Announcement
        : null;
}
