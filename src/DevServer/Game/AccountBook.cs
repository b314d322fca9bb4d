using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace DevServer.Game;

/// <summary>
/// The accounts the login server has seen, shared with the gate server: one stable id per SDK
/// login string (the account's name), the name by id, and the token of its latest login. Thread-safe.
/// </summary>
public sealed class AccountBook
{
    private readonly ConcurrentDictionary<string, uint> uids = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<uint, string> names = new();
    private readonly ConcurrentDictionary<uint, string> tokens = new();
    private int lastUid = 10000;

    /// <summary>Gives the account its id (the same each time) and a fresh token.</summary>
    public (uint Uid, string Token) Login(string sdkString)
    {
        var uid = uids.GetOrAdd(sdkString, _ => (uint)Interlocked.Increment(ref lastUid));
        names[uid] = sdkString;
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        tokens[uid] = token;
        return (uid, token);
    }

    /// <summary>The SDK login string the account logged in with, or none for an id never given.</summary>
    public string? Name(uint uid) => names.GetValueOrDefault(uid);

    /// <summary>Whether <paramref name="token"/> is the account's latest token; compared in
    /// constant time, as any secret.</summary>
    public bool IsValid(uint uid, string token) =>
        tokens.TryGetValue(uid, out var expected)
        && CryptographicOperations.FixedTimeEquals(System.Text.Encoding.UTF8.GetBytes(expected), System.Text.Encoding.UTF8.GetBytes(token));
}
