using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Ostrel;

/// <summary>The framework's general helpers for the scripts: conversions, random numbers, ids, time, paths, digests, logging and the by-name module call.</summary>
public static class Util
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static int Int(object o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    public static long Long(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    public static float Float(object o) =>
        (float)Math.Round(Convert.ToSingle(o, CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);

    /// <summary>A uniform integer in [min, max).</summary>
    public static int Random(int min, int max) => System.Random.Shared.Next(min, Math.Max(min, max));

    /// <summary>A uniform number in [min, max].</summary>
    public static float Random(float min, float max) => min + (float)System.Random.Shared.NextDouble() * (max - min);

    public static string Uid(string uid) => uid[(uid.LastIndexOf('_') + 1)..];

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC.</summary>
    public static long GetTime() => (long)(DateTime.UtcNow - Epoch).TotalMilliseconds;

    public static SceneObject? Child(SceneObject obj, string path) => obj.transform.Find(path)?.sceneObject;

    public static SceneObject? Peer(SceneObject obj, string path) => obj.transform.parent?.Find(path)?.sceneObject;

    public static string md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    public static string md5file(string path)
    {
        try
        {
            using var file = File.OpenRead(path);
            return Convert.ToHexStringLower(MD5.HashData(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    public static long filesize(string path) => new FileInfo(path).Length;

    /// <summary>Destroys every child object, last first, at once.</summary>
    public static void ClearChild(Transform? transform)
    {
        if (transform is not null)
        {
            GameKits.destroyChild(transform, 0);
        }
    }

    /// <summary>Frees what can be freed: the host's garbage, the assets nothing holds, the scripts' garbage.</summary>
    public static void ClearMemory()
    {
        AppConst.GCCollect();
        LuaHelper.GetResManager()?.UnloadUnusedAssetsOriginal();
        LuaHelper.GetLuaManager()?.LuaGC();
    }

    public static string DataPath => AppConst.DataPath;

    public static string AppContentPath() => AppConst.AppContentPath();

    /// <summary>The packaged content folder as a "file://" address.</summary>
    public static string GetRelativePath() => new Uri(Path.GetFullPath(AppConst.AppContentPath())).AbsoluteUri;

    public static string GetFileText(string path) => File.ReadAllText(path);

    public static bool NetAvailable => Application.internetReachability != NetworkReachability.NotReachable;

    public static bool IsWifi => Application.internetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    public static void Log(string text) => Debug.Log(text);

    public static void LogWarning(string text) => Debug.LogWarning(text);

    public static void LogError(string text) => Debug.LogError(text);

    /// <summary>0: there are no generated binding files to check outside the editor.</summary>
    public static int CheckRuntimeFile() => 0;

    public static object?[]? CallMethod(string module, string func) => LuaHelper.CallMethod(module, func);

    public static object?[]? CallMethod(string module, string func, params object?[] args) => LuaHelper.CallMethod(module, func, args);

    public static bool CheckEnvironment() => true;

    /// <summary>The first address the domain (with any "http://" or "https://" taken out) resolves to.</summary>
    public static string GetIp(string domain)
    {
        var host = domain.Replace("http://", "", StringComparison.Ordinal).Replace("https://", "", StringComparison.Ordinal);
        return Dns.GetHostAddresses(host)[0].ToString();
    }
}
