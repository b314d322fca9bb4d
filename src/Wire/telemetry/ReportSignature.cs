using System.Security.Cryptography;
using System.Text;

namespace NetBase;

/// <summary>
/// The signature of a telemetry report: MD5 of the signing key followed by the report's JSON text,
/// as 32 lower-case hexadecimal digits. The host signs and the dev back-end checks with this one
/// function, each with the key its settings give (the same default on both sides).
/// </summary>
public static class ReportSignature
{
    /// <summary>The signing key both ends use unless their settings say otherwise.</summary>
    public const string DefaultKey = "Ostrel!Dev#Telemetry$K";

    /// <summary>How far a report's timestamp may lie from the receiver's clock, in seconds.</summary>
    public const int TimestampToleranceSeconds = 300;

    public static string Sign(string key, string text) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(key + text)));

    /// <summary>Whether the signature is the text's, compared in constant time.</summary>
    public static bool Verify(string key, string text, string? signature) =>
        signature is not null && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Sign(key, text)), Encoding.ASCII.GetBytes(signature));
}
