using System.Globalization;
using System.Security.Cryptography;
using Engine;

namespace Ostrel;

/// <summary>
/// Reading and writing manifest lines ("name|md5|size|type", one per line). Empty lines and
/// "all.min" are skipped. A name that is absolute, has a ".." part, a backslash or a drive
/// colon, or otherwise resolves outside the content directory is refused with a logged error:
/// the update writes and deletes files by these names, so a manifest must never reach outside.
/// </summary>
public static class ResourceManifest
{
    /// <summary>Full entries (four fields); a line with fewer fields, bad numbers or an unsafe name is skipped.</summary>
    public static List<abdata> ReadEntries(string text, string contentDirectory)
    {
        var entries = new List<abdata>();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length == 0)
            {
                continue;
            }

            var fields = line.Split('|');
            if (fields.Length < 4 || fields[0] == AppConst.PkgTypeName)
            {
                continue;
            }

            if (!int.TryParse(fields[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var size)
                || !int.TryParse(fields[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var type))
            {
                Debug.LogError("manifest line refused (size or type is not a number): " + line);
                continue;
            }

            if (IsSafeName(fields[0], contentDirectory))
            {
                entries.Add(new abdata(fields[0], fields[1].Trim(), size, type));
            }
        }

        return entries;
    }

    /// <summary>Whether the name is a relative path that stays inside <paramref name="contentDirectory"/>; logs the refusal.</summary>
    public static bool IsSafeName(string name, string contentDirectory)
    {
        var trimmed = name.Trim();
        var root = Path.GetFullPath(contentDirectory);
        if (!root.EndsWith(Path.DirectorySeparatorChar))
        {
            root += Path.DirectorySeparatorChar;
        }

        var safe = trimmed.Length > 0 && !Path.IsPathRooted(trimmed) && !trimmed.Contains('\\', StringComparison.Ordinal)
            && !trimmed.Contains(':', StringComparison.Ordinal) && !trimmed.Contains('\0', StringComparison.Ordinal)
            && !trimmed.Split('/').Any(part => part is "" or "." or "..")
            && Path.GetFullPath(Path.Combine(root, trimmed)).StartsWith(root, StringComparison.Ordinal);
        if (!safe)
        {
            Debug.LogError($"manifest name refused: \"{name}\" would leave the content directory");
        }

        return safe;
    }

    /// <summary>Lower-case hexadecimal MD5 of the file's bytes.</summary>
    public static string FileMd5(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    /// <summary>Writes the file beside its place and renames it in, so a kill never leaves it half written.</summary>
    public static void WriteAtomically(string path, string text)
    {
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, text);
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>Appends one line to the journal in a single write and closes it, so a finished file is on record before the next starts.</summary>
    public static void AppendJournal(string journal, abdata entry)
    {
        using var stream = OpenJournal(journal);
        AppendJournal(stream, entry);
    }

    /// <summary>The journal opened for appending, unbuffered: every line written to it is one write to the file.</summary>
    public static FileStream OpenJournal(string journal) =>
        new(journal, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);

    /// <summary>
    /// Appends one line to an open journal in a single write: once it returns, the line is the
    /// file's, so a process killed after it still finds the file on record at the next start.
    /// </summary>
    public static void AppendJournal(FileStream journal, abdata entry)
    {
        ArgumentNullException.ThrowIfNull(journal);
        var bytes = System.Text.Encoding.UTF8.GetBytes(entry + "\n");
        journal.Write(bytes, 0, bytes.Length);
    }
}
