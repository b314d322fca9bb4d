namespace Lua;

/// <summary>
/// Finds script files by name: first in the registered script bundles, in registration order,
/// then as plain files under the search paths. Names are relative ("Main.lua", "ui/login.lua";
/// module names "ui.login" become "ui/login.lua"; "Main" is "Main.lua"); a name with another
/// ending is read as it stands, so that scripts read their data files too ("game.pb", the
/// descriptor set). A name that would leave its search path is refused.
/// </summary>
public class LuaFileLoader
{
    private readonly List<string> searchPaths = [];
    private readonly List<string> bundles = [];

    public IReadOnlyList<string> SearchPaths => searchPaths;

    public IReadOnlyList<string> Bundles => bundles;

    /// <summary>Reads files out of bundles; null while bundles cannot be read.</summary>
    public ILuaBundleReader? BundleReader { get; set; }

    public void AddSearchPath(string directory)
    {
        var full = Path.GetFullPath(directory);
        if (!searchPaths.Contains(full))
        {
            searchPaths.Add(full);
        }
    }

    public void AddBundle(string bundleName)
    {
        if (!bundles.Contains(bundleName))
        {
            bundles.Add(bundleName);
        }
    }

    /// <summary>The file name for a module name given to require: dots become folders.</summary>
    public static string ModuleFileName(string moduleName) => moduleName.Replace('.', '/') + ".lua";

    /// <summary>The file's bytes, or null when no bundle and no search path has it.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        var name = Normalize(fileName);
        if (name is null)
        {
            return null;
        }

        if (BundleReader is { } reader)
        {
            foreach (var bundle in bundles)
            {
                if (reader.Read(bundle, name) is { } bytes)
                {
                    return bytes;
                }
            }
        }

        foreach (var directory in searchPaths)
        {
            var path = Path.GetFullPath(Path.Combine(directory, name));
            if (path.StartsWith(directory + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(path))
            {
                return File.ReadAllBytes(path);
            }
        }

        return null;
    }

    private static string? Normalize(string fileName)
    {
        var name = fileName.Replace('\\', '/');
        if (name.Length == 0 || Path.IsPathRooted(name) || name.Split('/').Contains(".."))
        {
            return null;
        }

        return Path.HasExtension(name[(name.LastIndexOf('/') + 1)..]) ? name : name + ".lua";
    }
}
