using System.Text;

namespace Ostrel.Fuzz.Targets;

/// <summary>
/// A server manifest ("files.txt") as the update reads it: every entry it keeps must be a name
/// that stays inside the content directory, since the update writes and deletes by these names.
/// </summary>
public sealed class ManifestTarget : FuzzTarget
{
    private readonly string content = Path.Combine(Path.GetTempPath(), "ostrel-fuzz-content") + Path.DirectorySeparatorChar;

        public override void Run(byte[] input)
    {
        foreach (var entry in ResourceManifest.ReadEntries(Encoding.UTF8.GetString(input), content))
        {
            var full = Path.GetFullPath(Path.Combine(content, entry.file.Trim()));
            if (!full.StartsWith(content, StringComparison.Ordinal) || full.Length == content.Length)
            {
                throw new InvalidOperationException($"the manifest name \"{entry.file}\" leads to {full}");
            }
        }
    }

    public override IEnumerable<(string Name, byte[] Bytes)> Seeds()
    {
        yield return ("files.txt", Encoding.UTF8.GetBytes(
            "lua/lua.bundle|0cc175b9c0f1b6a831c399e269772661|1024|0\r\nui/a.bundle|92eb5ffee6ae2fec3ad71c777531578f|17|1\n"
            + "all.min|x|0|0\n\nbundlever.txt|4a8a08f09d37b73795649038408b5f33|3|0\n"));
        yield return ("refused.txt", Encoding.UTF8.GetBytes("../x|m|1|0\n/etc/passwd|m|1|0\nui\\a|m|1|0\nc:x|m|1|0\na/./b|m|x|0\nshort|m\n"));
    }
}
