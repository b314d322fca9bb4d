using System.Globalization;
using System.Text;

namespace Ostrel;

/// <summary>
/// Rewrites a numeric address into an IPv6 text through a 32-hex-digit key (the 16 address
/// bytes in order). An IPv4 address becomes its IPv4-mapped IPv6 form.
/// </summary>
public static class IPConvert
{
    public const int IPV6Length = 8;
    public const int IPV4Length = 4;
    public const int IPV4ParmLength = 2;
    public const int IPV6ParmLength = 4;

    private const string ZeroGroup = "0000";
    private const string MappedPrefix = "00000000000000000000ffff";
    private const int PrefixDigits = 24;

    public static string ToIpv6(string ip) => splitKey(buildKey(ip));

    /// <summary>
    /// The 32-digit key of a dotted IPv4 text, a full or compressed IPv6 text, or an IPv6 text
    /// ending in a dotted IPv4 part; the empty string for a text with neither dot nor colon.
    /// A malformed octet or group raises <see cref="FormatException"/>.
    /// </summary>
    public static string buildKey(string ipAddress)
    {
        ArgumentNullException.ThrowIfNull(ipAddress);
        var hasDot = ipAddress.Contains('.', StringComparison.Ordinal);
        var hasColon = ipAddress.Contains(':', StringComparison.Ordinal);
        if (hasDot && !hasColon)
        {
            return MappedPrefix + Ipv4Groups(ipAddress);
        }

        if (!hasColon)
        {
            return string.Empty;
        }

        var text = ipAddress;
        if (hasDot)
        {
            // The dotted tail stands for the last two groups.
            var tailStart = text.LastIndexOf(':') + 1;
            var tail = Ipv4Groups(text[tailStart..]);
            text = string.Concat(text.AsSpan(0, tailStart), tail.AsSpan(0, IPV6ParmLength), ":", tail.AsSpan(IPV6ParmLength));
        }

        return Ipv6Key(text);
    }

    /// <summary>
    /// The IPv6 text of a key: eight 4-digit groups joined by ":". Gives the empty string for an
    /// empty key and for a key whose first 24 digits hold nothing beyond zeros or "FFFF".
    /// </summary>
    public static string splitKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0)
        {
            return string.Empty;
        }

        var prefix = key[..PrefixDigits].Replace(ZeroGroup, string.Empty, StringComparison.Ordinal).Trim();
        if (prefix.Length == 0 || prefix == "FFFF")
        {
            return string.Empty;
        }

        var text = new StringBuilder(key.Length + (key.Length / IPV6ParmLength));
        for (var i = 0; i < key.Length; i += IPV6ParmLength)
        {
            if (i > 0)
            {
                text.Append(':');
            }

            text.Append(key, i, Math.Min(IPV6ParmLength, key.Length - i));
        }

        return text.ToString();
    }

    /// <summary>Four decimal octets as eight lower-case hex digits.</summary>
    private static string Ipv4Groups(string dotted)
    {
        var octets = dotted.Split('.');
        if (octets.Length != IPV4Length)
        {
            throw new FormatException("IPv4 text needs four octets: " + dotted);
        }

        var digits = new StringBuilder(IPV4Length * IPV4ParmLength);
        foreach (var octet in octets)
        {
            var value = int.Parse(octet, NumberStyles.None, CultureInfo.InvariantCulture);
            if (value > byte.MaxValue)
            {
                throw new FormatException("IPv4 octet out of range: " + octet);
            }

            digits.Append(value.ToString("x2", CultureInfo.InvariantCulture));
        }

        return digits.ToString();
    }

    /// <summary>A full or "::"-compressed IPv6 text as 32 digits; group letters keep their case.</summary>
    private static string Ipv6Key(string text)
    {
        var gap = text.IndexOf("::", StringComparison.Ordinal);
        string[] head;
        string[] tail;
        if (gap < 0)
        {
            head = text.Split(':');
            tail = [];
            if (head.Length != IPV6Length)
            {
                throw new FormatException("IPv6 text needs eight groups: " + text);
            }
        }
        else
        {
            head = Groups(text[..gap]);
            tail = Groups(text[(gap + 2)..]);
            if (head.Length + tail.Length >= IPV6Length)
            {
                throw new FormatException("IPv6 text has too many groups: " + text);
            }
        }

        var key = new StringBuilder(IPV6Length * IPV6ParmLength);
        AppendGroups(key, head);
        for (var i = head.Length + tail.Length; i < IPV6Length; i++)
        {
            key.Append(ZeroGroup);
        }

        AppendGroups(key, tail);
        return key.ToString();
    }

    private static string[] Groups(string part) => part.Length == 0 ? [] : part.Split(':');

    private static void AppendGroups(StringBuilder key, string[] groups)
    {
        foreach (var group in groups)
        {
            if (group.Length is 0 or > IPV6ParmLength || !group.All(char.IsAsciiHexDigit))
            {
                throw new FormatException("IPv6 group is not 1 to 4 hex digits: " + group);
            }

            key.Append(group.PadLeft(IPV6ParmLength, '0'));
        }
    }
}
