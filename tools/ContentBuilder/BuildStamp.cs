using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace ContentBuilder;

/// <summary>
/// What one content build read and wrote, kept beside its output as "&lt;output&gt;.stamp" so an
/// unchanged build can be skipped: the builder's own assembly, the arguments, and every input and
/// output file by path, size and write time. A build is skipped only when all of it matches, so an
/// edited, added or deleted content file, a changed tool, or an output that was touched or removed
/// since builds again.
/// </summary>
public static class BuildStamp
{
    public static string PathFor(string outputFolder) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(outputFolder)) + ".stamp";

    /// <summary>Whether the last build with these arguments left the outputs as they are now and the inputs have not changed since.</summary>
    public static bool IsCurrent(string contentFolder, IReadOnlyList<string> outputFolders, string arguments)
    {
        var stamp = PathFor(outputFolders[0]);
        return File.Exists(stamp) && outputFolders.All(Directory.Exists)
            && File.ReadAllText(stamp) == Compute(contentFolder, outputFolders, arguments);
    }

    /// <summary>Records the build that just ended (written last, so a build cut short leaves no stamp).</summary>
    public static void Write(string contentFolder, IReadOnlyList<string> outputFolders, string arguments)
    {
        var stamp = PathFor(outputFolders[0]);
        var temporary = stamp + ".tmp";
        File.WriteAllText(temporary, Compute(contentFolder, outputFolders, arguments));
        File.Move(temporary, stamp, overwrite: true);
    }

    /// <summary>Removes the record, so the next build runs whatever happens to this one.</summary>
    public static void Clear(string outputFolder) => File.Delete(PathFor(outputFolder));

    private static string Compute(string contentFolder, IReadOnlyList<string> outputFolders, string arguments)
    {
        var text = new StringBuilder();
        var tool = typeof(BuildStamp).Assembly.Location;
        text.Append("tool ").Append(Describe(new FileInfo(tool))).Append('\n');
        text.Append("args ").Append(arguments).Append('\n');
        List(text, "in", contentFolder);
        foreach (var folder in outputFolders)
        {
            List(text, "out", folder);
        }
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    private static void List(StringBuilder text, string kind, string folder)
    {
        var root = Path.GetFullPath(folder);
        IEnumerable<string> files = Directory.Exists(root)
            ? Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            : [];
        text.Append(kind).Append(' ').Append(root).Append('\n');
        foreach (var file in files)
        {
            text.Append(Path.GetRelativePath(root, file)).Append(' ').Append(Describe(new FileInfo(file))).Append('\n');
        }
    }

    private static string Describe(FileInfo file) =>
        file.Length.ToString(CultureInfo.InvariantCulture) + " " + file.LastWriteTimeUtc.Ticks.ToString(CultureInfo.InvariantCulture);
}
