/*
 * Pins how address text becomes a key, a display text and a socket family. buildKey turns IPv4 or
 * IPv6 text into 32 hex digits, or nothing for localhost, and splitKey groups such a key into
 * eight blocks. getIPType and GetIPv6 combine a text with whether the device has IPv4 to choose
 * what to connect to. That device check comes in as a delegate or a flag, so no case depends on
 * the network interfaces of the machine running the tests.
 */
using System.Net.Sockets;
using Engine;
using Ostrel;

namespace Net.Tests;

public sealed class AddressResolutionTests
{
    [Theory]
    [InlineData("1.2.3.4", "00000000000000000000ffff01020304")]
    [InlineData("10.0.0.5", "00000000000000000000ffff0a000005")]
    [InlineData("255.255.255.0", "00000000000000000000ffffffffff00")]
    [InlineData("::1", "00000000000000000000000000000001")]
    [InlineData("2001:db8:0:0:0:0:0:AbC", "20010db8" + "00000000000000000000" + "0AbC")]
    [InlineData("fe80::1:2", "fe800000000000000000000000010002")]
    [InlineData("2001:db8::", "20010db8000000000000000000000000")]
    [InlineData("::ffff:1.2.3.4", "00000000000000000000ffff01020304")]
    [InlineData("64:ff9b::10.0.0.5", "0064ff9b0000000000000000" + "0a000005")]
    [InlineData("localhost", "")]
    public void BuildKeyWritesTheSixteenBytesAsHexDigits(string address, string key)
    {
        Assert.Equal(key, IPConvert.buildKey(address));
    }

    /// <summary>
    /// Ten zero bytes are accepted only with lowercase ffff after them; with FFFF, or with zeros as
    /// in ::1, the text is empty.
    /// </summary>
    [Theory]
    [InlineData("00000000000000000000000000000001", "")]
    [InlineData("00000000000000000000FFFF01020304", "")]
    [InlineData("00000000000000000000ffff01020304", "0000:0000:0000:0000:0000:ffff:0102:0304")]
    [InlineData("20010db8000000000000000000000001", "2001:0db8:0000:0000:0000:0000:0000:0001")]
    [InlineData("", "")]
    public void SplitKeyGroupsTheDigitsUnlessThePrefixIsEmpty(string key, string text)
    {
        Assert.Equal(text, IPConvert.splitKey(key));
    }

    /// <summary>
    /// In order: too few octets, an octet above 255, a letter in an octet, too few groups without
    /// "::", two "::", and a group of five digits.
    /// </summary>
    [Theory]
    [InlineData("1.2.3")]
    [InlineData("1.2.3.256")]
    [InlineData("1.2.x.4")]
    [InlineData("1:2:3")]
    [InlineData("1::2::3")]
    [InlineData("12345::1")]
    public void MalformedTextIsRefused(string address)
    {
        Assert.ThrowsAny<FormatException>(() => IPConvert.buildKey(address));
    }

    [Theory]
    [InlineData(true, "10.0.0.5", "10.0.0.5", AddressFamily.InterNetwork)]
    [InlineData(false, "10.0.0.5", "0000:0000:0000:0000:0000:ffff:0a00:0005", AddressFamily.InterNetworkV6)]
    [InlineData(false, "::1", "", AddressFamily.InterNetworkV6)]
    [InlineData(false, "2001:db8::7", "2001:0db8:0000:0000:0000:0000:0000:0007", AddressFamily.InterNetworkV6)]
    public void TheDevicesAddressesDecideTextAndFamily(bool hasV4, string address, string expectedText, AddressFamily expectedFamily)
    {
        // Neither starting value is an expected result, so an argument left unassigned fails the
        // asserts.
        var text = "unset";
        var family = AddressFamily.Unknown;

        IPv6SupportMidleware.getIPType(address, "9000", ref text, ref family, () => hasV4);

        Assert.Equal(expectedText, text);
        Assert.Equal(expectedFamily, family);
    }

    /// <summary>An unreadable octet, or a device whose addresses cannot be listed.</summary>
    [Theory]
    [InlineData("1.2.3.999", false)]
    [InlineData("10.0.0.5", true)]
    public void AnErrorIsLoggedAndKeepsTheAddressOverIpv4(string address, bool deviceCheckFails)
    {
        using var log = new LogCapture();
        var text = "unset";
        var family = AddressFamily.Unknown;
        // The delegate that does not throw answers false, which would lead to IPv6; the IPv4
        // result below therefore comes from the error path.
        Func<bool> deviceHasIpV4 = deviceCheckFails ? () => throw new InvalidOperationException("no interfaces") : () => false;

        IPv6SupportMidleware.getIPType(address, "9000", ref text, ref family, deviceHasIpV4);

        Assert.Equal(address, text);
        Assert.Equal(AddressFamily.InterNetwork, family);
        Assert.True(log.ContainsPrefix(LogLevel.Info, "GetIPv6 error:"));
        // The full message is compared only in the row where the test supplies the exception text.
        Assert.True(!deviceCheckFails || log.Contains(LogLevel.Info, "GetIPv6 error:no interfaces"));
    }

    [Fact]
    public void GetIpv6TagsTheAddressWithItsFamily()
    {
        // The third argument takes the place of the device check.
        Assert.Equal("10.0.0.5&&ipv4", IPv6SupportMidleware.GetIPv6("10.0.0.5", "1", true));
        Assert.Equal("0000:0000:0000:0000:0000:ffff:0a00:0005&&ipv6", IPv6SupportMidleware.GetIPv6("10.0.0.5", "1", false));
    }
}
