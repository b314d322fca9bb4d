using System.Text.Json;

namespace DevServer;

/// <summary>
/// The five login list files the dev back-end serves: one game server and one login server on
/// loopback (the ports its TCP side listens on), a channel with one group, the error texts and
/// one notice.
/// </summary>
public static class LoginLists
{
    public const int LoginPort = 18601;
    public const int GatePort = 18602;

    public static string ServerList =>
        $"1#开发服#127.0.0.1#{GatePort}#1#2020-05-01 10:00:00#0\n2#备用服#127.0.0.1#{GatePort}#1#2020-05-01 10:00:00#1";

    public static string Channel => JsonSerializer.Serialize(new
    {
        chanid = 1,
        channame = "开发渠道",
        group = new[] { new { gid = 1, gname = "一区" } },
    });

    public static string Error => JsonSerializer.Serialize(new
    {
        data = new[]
        {
            new { id = 1, msg = "账号或密码错误" },
            new { id = 10000, msg = "http://127.0.0.1:18600/log" },
        },
    });

    public static string LoginIp => JsonSerializer.Serialize(new
    {
        data = new[] { new { id = 1, name = "login", ip = "127.0.0.1", port = LoginPort, isdomain = 0 } },
    });

    public static string Announcement => JsonSerializer.Serialize(new
    {
        data = new[] { new { id = 1, type = 1, tag = 0, time = "2020-05-01", title = "欢迎", content = "开发服务器已就绪" } },
    });

    /// <summary>The list file's text by its name ("Login_server_1_dev.txt" and so on), or none.</summary>
    public static string? ForFile(string name) =>
        name.StartsWith("Login_server_", StringComparison.Ordinal) ? ServerList
        : name.StartsWith("Login_channel_", StringComparison.Ordinal) ? Channel
        : name.StartsWith("Login_error_", StringComparison.Ordinal) ? Error
        : name.StartsWith("Login_ip_", StringComparison.Ordinal) ? LoginIp
        : name.StartsWith("Login_announcement_", StringComparison.Ordinal) ? Announcement
        : null;
}
