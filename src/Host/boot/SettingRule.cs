using System.Globalization;
using System.Net;

namespace Ostrel;

/// <summary>
/// What one setting may hold, checked before anything starts so that a mistyped value stops the
/// program with a line naming it instead of failing later somewhere deep in the start.
/// </summary>
/// <param name="Key">The setting's name, as in the settings file.</param>
/// <param name="Allowed">What the setting takes, in words for the error line.</param>
/// <param name="Accepts">Whether a given value is one of those.</param>
public sealed record SettingRule(string Key, string Allowed, Func<string, bool> Accepts)
{
    public static SettingRule Integer(string key, int min, int max) => new(
        key,
        $"a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}",
        value => int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max);

    public static SettingRule AnyInteger(string key) => Integer(key, int.MinValue, int.MaxValue);

    public static SettingRule Boolean(string key) => new(key, "true or false", value => bool.TryParse(value, out _));

    public static SettingRule Text(string key) => new(key, "any text", _ => true);

    /// <summary>A key shared with a server: printable ASCII of a fair length. Its value never appears in an error line.</summary>
    public static SettingRule SecretKey(string key) => new(
        key,
        "16 to 128 printable ASCII characters",
        value => value.Length is >= 16 and <= 128 && value.All(c => c is > ' ' and <= '~'))
    {
        Secret = true,
    };

    /// <summary>Whether the value is a secret that error lines leave out.</summary>
    public bool Secret { get; init; }

    /// <summary>
    /// A host as the host puts it into addresses ("http://" + host + "/..."): a host name or IP
    /// address with an optional port. Anything else (a path, a user part, a scheme) would point
    /// requests somewhere the setting does not say.
    /// </summary>
    public static SettingRule HostAndPort(string key) => new(
        key,
        "a host name or IP address with an optional :port (1 to 65535), such as 127.0.0.1:18600",
        IsHostAndPort);

    /// <summary>An address the dev back-end listens on: loopback only, since its switches break connections on request.</summary>
    public static SettingRule LoopbackEndPoint(string key) => new(
        key,
        "a loopback address with a port, such as 127.0.0.1:18600 or [::1]:18600 (port 0 takes a free one)",
        value => value.Contains(':', StringComparison.Ordinal)
            && IPEndPoint.TryParse(value, out var endpoint)
            && IPAddress.IsLoopback(endpoint.Address)
            && (endpoint.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6 || value.StartsWith('[')));

    private static bool IsHostAndPort(string value)
    {
        string host;
        string? port = null;
        if (value.StartsWith('['))
        {
            var close = value.IndexOf(']', StringComparison.Ordinal);
            if (close < 0)
            {
                return false;
            }

            host = value[1..close];
            var rest = value[(close + 1)..];
            if (rest.Length > 0)
            {
                if (rest[0] != ':')
                {
                    return false;
                }

                port = rest[1..];
            }

            if (!IPAddress.TryParse(host, out var v6) || v6.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6)
            {
                return false;
            }
        }
        else
        {
            var colon = value.IndexOf(':', StringComparison.Ordinal);
            if (colon >= 0)
            {
                port = value[(colon + 1)..];
                host = value[..colon];
            }
            else
            {
                host = value;
            }

            if (Uri.CheckHostName(host) is not (UriHostNameType.Dns or UriHostNameType.IPv4))
            {
                return false;
            }
        }

        return port is null
            || (port.Length is > 0 and <= 5 && port.All(char.IsAsciiDigit) && int.Parse(port, CultureInfo.InvariantCulture) is > 0 and <= 65535);
    }
}
