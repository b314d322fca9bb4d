using System.Collections.Concurrent;
using Engine;

namespace Ostrel;

/// <summary>
/// Script hot reload for development (setting "ScriptHotReload": the content folder to watch;
/// empty is off, and ./run sets it to the checkout's content/): a Lua file saved under that
/// folder is compiled in the running state and, when it compiles, rebuilt into its script
/// bundle and handed to the scripts through their "reimport" function, without a restart. A
/// file that does not compile is shown on screen (<see cref="ScriptErrorOverlay"/>) and the old
/// code keeps running. Changes are taken on the main thread a moment after the last write, as
/// editors save in several steps.
/// </summary>
public sealed class ScriptHotReload : SceneBehaviour
{
    public const string FolderSetting = "ScriptHotReload";

    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(150);

    private readonly ConcurrentDictionary<string, DateTime> changed = new(StringComparer.Ordinal);
    private readonly string rebuilt = Directory.CreateTempSubdirectory("ostrel-hotreload-").FullName;
    private FileSystemWatcher? watcher;
    private ScriptSourceMap? sources;
    private ScriptErrorOverlay? overlay;

    /// <summary>The script manager whose state and bundles the changes go to.</summary>
    public LuaManager? scripts { get; set; }

    /// <summary>Starts watching <paramref name="contentFolder"/>'s Lua files.</summary>
    public void Watch(string contentFolder)
    {
        sources = new ScriptSourceMap(contentFolder);
        watcher = new FileSystemWatcher(contentFolder, "*.lua") { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size };
        watcher.Changed += (_, e) => changed[e.FullPath] = DateTime.UtcNow;
        watcher.Created += (_, e) => changed[e.FullPath] = DateTime.UtcNow;
        watcher.Renamed += (_, e) => changed[e.FullPath] = DateTime.UtcNow;
        watcher.EnableRaisingEvents = true;
        Debug.Log("ScriptHotReload: watching " + Path.GetFullPath(contentFolder));
    }

    protected override void Update()
    {
        var now = DateTime.UtcNow;
        foreach (var (path, when) in changed)
        {
            if (now - when >= Settle && changed.TryRemove(new KeyValuePair<string, DateTime>(path, when)))
            {
                Reload(path);
            }
        }
    }

    protected override void OnDestroy()
    {
        watcher?.Dispose();
        watcher = null;
        Directory.Delete(rebuilt, recursive: true);
    }

    private void Reload(string path)
    {
        if (scripts is not { lua: { } lua, loader.BundleReader: ScriptBundleReader reader } || sources is null || !File.Exists(path))
        {
            return;
        }

        string? reason;
        (string Bundle, string Asset)? target;
        try
        {
            target = sources.Find(path, out reason);
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or UnauthorizedAccessException)
        {
            target = null;
            reason = "bundles.json could not be read: " + e.Message;
        }

        if (target is not { } found)
        {
            Debug.LogWarning($"ScriptHotReload: {path} is not reloaded: {reason}");
            return;
        }

        var bytes = File.ReadAllBytes(path);
        var before = lua.LastError;
        using (var compiled = lua.Compile(System.Text.Encoding.UTF8.GetString(bytes), "@" + found.Asset))
        {
            if (compiled is null)
            {
                var message = ReferenceEquals(lua.LastError, before) || lua.LastError is null ? found.Asset + ": does not compile" : lua.LastError;
                Debug.LogError("ScriptHotReload: " + message + "; the old code keeps running");
                Overlay().Show(message);
                return;
            }
        }

        if (!reader.Rebuild(found.Bundle, found.Asset, bytes, rebuilt, out reason))
        {
            Debug.LogError($"ScriptHotReload: {found.Asset} is not reloaded: {reason}");
            Overlay().Show(reason!);
            return;
        }

        overlay?.Hide();
        Debug.Log($"ScriptHotReload: {found.Asset} rebuilt into {found.Bundle}");
        scripts.ReImport(found.Asset);
    }

    private ScriptErrorOverlay Overlay() => overlay ??= ScriptErrorOverlay.Create();
}
