using System.Net.NetworkInformation;
using System.Net.Sockets;
using NetBase;

namespace Ostrel;

/// <summary>
/// Chooses how the transport reaches a numeric address: unchanged over IPv4 on a device that has
/// an IPv4 address, rewritten into IPv6 text over IPv6 on a device that has none.
/// </summary>
public static class IPv6SupportMidleware
{
    private const string Separator = "&&";
    private const string Ipv4Tag = "ipv4";
    private const string Ipv6Tag = "ipv6";

    /// <summary>The address text and family the transport should use for <paramref name="serverIp"/>.</summary>
    public static void getIPType(string serverIp, string serverPorts, ref string newServerIp, ref AddressFamily mIPType) =>
        getIPType(serverIp, serverPorts, ref newServerIp, ref mIPType, hasIpV4);

    /// <summary>As above, with the device's IPv4 test given, so that other devices can be played.</summary>
    public static void getIPType(string serverIp, string serverPorts, ref string newServerIp, ref AddressFamily mIPType, Func<bool> deviceHasIpV4)
    {
        ArgumentNullException.ThrowIfNull(deviceHasIpV4);
        mIPType = AddressFamily.InterNetwork;
        newServerIp = serverIp;
        try
        {
            var result = GetIPv6(serverIp, serverPorts, deviceHasIpV4());
            if (result.Length == 0)
            {
                return;
            }

            var parts = result.Split(Separator);
            if (parts.Length >= 2 && parts[1] == Ipv6Tag)
            {
                newServerIp = parts[0];
                mIPType = AddressFamily.InterNetworkV6;
            }
        }
        catch (Exception e)
        {
            // Whatever fails here, listing the device's addresses or converting the text, the
            // connect goes on with the given text over IPv4 rather than failing.
            NetLog.Log("GetIPv6 error:" + e.Message);
        }
    }

    /// <summary>
    /// Whether the device has an IPv4 address of its own. Loopback does not count: every device
    /// has 127.0.0.1, also on an IPv6-only network.
    /// </summary>
    public static bool hasIpV4()
    {
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback)
            {
                continue;
            }

            foreach (var address in nic.GetIPProperties().UnicastAddresses)
            {
                if (address.Address.AddressFamily == AddressFamily.InterNetwork)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>The address and its family tag joined by "&amp;&amp;"; the port is not used.</summary>
    public static string GetIPv6(string mHost, string mPort, bool isHasV4) =>
        isHasV4 ? mHost + Separator + Ipv4Tag : IPConvert.ToIpv6(mHost) + Separator + Ipv6Tag;
}
