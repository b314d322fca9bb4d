using System.Collections;
using Engine;
using Lua;

namespace Ostrel;

/// <summary>
/// The loader of <see cref="GameKits.GetPbData"/> where packaged files are not plain files (the
/// mobile package): it reads on a routine and hands the bytes to the script function once the
/// read has completed. One object "GameKitsMono", kept across scene loads, serves every call.
/// </summary>
public sealed class GameKitsMono : SceneBehaviour
{
    public const string ObjectName = "GameKitsMono";

    private static GameKitsMono? mono;

    /// <summary>The loader, created on first need.</summary>
    public static GameKitsMono Instance => KeptComponent.Ensure(ref mono, ObjectName);

    /// <summary>Reads the file on a routine; the function gets the bytes once the read has completed, and nothing when it failed.</summary>
    public void Load(string path, LuaFunction func) => StartRoutine(LoadRoutine(path, func));

    private static IEnumerator LoadRoutine(string path, LuaFunction func)
    {
        var read = FileReadRequest.Read(path);
        yield return read;
        if (read.error is null)
        {
            func.Call(read.bytes);
        }
        else
        {
            Debug.LogWarning("GetPbData: " + read.error);
        }
    }
}
