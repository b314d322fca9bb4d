/*
 * Keeps typed values in a dictionary that the constructor fills from the file; getters, setters
 * and deletes then work only on memory, and changes set the dirty flag. Saving serializes the
 * whole dictionary as one JSON object, in which each key maps to a small object whose property
 * name ("string", "int" or "float") records the kind. Loading uses that name to rebuild the same
 * kind, so writer and reader must change together. Nothing here locks, so concurrent callers have
 * to synchronize themselves.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Named string, int and float values kept in one JSON file. A key holds one kind of value;
/// reading it as another kind gives the default. <see cref="Save"/> writes a temporary file
/// beside the target, flushes it to disk and renames it over the target, so a crash leaves
/// either the old file or the new one, never half of one. An unreadable file is logged and
/// treated as empty (it is replaced at the next save).
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, Preference> values = new(StringComparer.Ordinal);

    public PreferenceStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = filePath;
        Load();
    }

    public string FilePath { get; }

    /// <summary>True when there are changes not yet saved.</summary>
    public bool IsDirty { get; private set; }

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>
    /// The |= keeps an earlier unsaved change marked when the key is absent and Remove returns
    /// false.
    /// </summary>
    public void DeleteKey(string key) => IsDirty |= values.Remove(key);

    public void DeleteAll()
    {
        // Must run before Clear, which would make the count 0; emptying an already empty store
        // leaves the flag as it was.
        IsDirty |= values.Count > 0;
        values.Clear();
    }

    /// <summary>
    /// Text is non-null for this kind because SetString turns null into "" and ReadEntry accepts
    /// only JSON strings.
    /// </summary>
    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var value) && value.Kind == PreferenceKind.String ? value.Text! : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var value) && value.Kind == PreferenceKind.Int ? value.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var value) && value.Kind == PreferenceKind.Float ? value.Float : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Set(key, new Preference(PreferenceKind.String, value ?? "", 0, 0));
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Set(key, new Preference(PreferenceKind.Int, null, value, 0));
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Set(key, new Preference(PreferenceKind.Float, null, 0, value));
    }

    /// <summary>Writes the values to the file atomically (see the class notes); creates the folder when missing.</summary>
    public void Save()
    {
        // The full path is taken first because a bare file name has an empty directory part, which
        // CreateDirectory rejects.
        var folder = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
        Directory.CreateDirectory(folder);
        var temporary = FilePath + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            // The writer buffers, so its scope ends before the flush below; otherwise the last
            // bytes could miss the flush to disk.
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                Write(writer);
            }
            stream.Flush(flushToDisk: true);
        }
        // Runs after the stream is closed, since an open handle with FileShare.None can block the
        // rename.
        File.Move(temporary, FilePath, overwrite: true);
        // Reached only when every step succeeded; an exception leaves the flag set, so a later
        // save can retry.
        IsDirty = false;
    }

    private void Set(string key, Preference value)
    {
        // Replaces a value of any kind under this key: SetInt("a", 1) after SetString("a", "x")
        // leaves only the int.
        values[key] = value;
        IsDirty = true;
    }

    private void Write(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        foreach (var (key, value) in values)
        {
            writer.WriteStartObject(key);
            switch (value.Kind)
            {
                case PreferenceKind.String:
                    writer.WriteString("string", value.Text);
                    break;
                case PreferenceKind.Int:
                    writer.WriteNumber("int", value.Int);
                    break;
                case PreferenceKind.Float:
                    // JSON numbers cannot express NaN or infinity and WriteNumber throws on them,
                    // so they go out as text such as "NaN", which ReadEntry parses back.
                    if (float.IsFinite(value.Float))
                    {
                        writer.WriteNumber("float", value.Float);
                    }
                    else
                    {
                        writer.WriteString("float", value.Float.ToString(CultureInfo.InvariantCulture));
                    }
                    break;
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                // An entry of no known kind is skipped, so the next save drops it from the file.
                if (ReadEntry(entry.Value) is { } value)
                {
                    values[entry.Name] = value;
                }
            }
        }
        catch (Exception exception) when (exception is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // Parsing may fail midway, for example at an entry that is not an object, so values
            // already read are dropped too.
            values.Clear();
            Debug.LogWarning($"Preferences file {FilePath} could not be read ({exception.Message}); starting with empty preferences.");
        }
    }

    private static Preference? ReadEntry(JsonElement element)
    {
        if (element.TryGetProperty("string", out var text) && text.ValueKind == JsonValueKind.String)
        {
            return new Preference(PreferenceKind.String, text.GetString(), 0, 0);
        }
        // A number such as 1.5 or 3000000000 does not fit an int and falls through to the float
        // check.
        if (element.TryGetProperty("int", out var integer) && integer.TryGetInt32(out var intValue))
        {
            return new Preference(PreferenceKind.Int, null, intValue, 0);
        }
        if (element.TryGetProperty("float", out var real))
        {
            if (real.ValueKind == JsonValueKind.Number)
            {
                return new Preference(PreferenceKind.Float, null, 0, real.GetSingle());
            }
            if (real.ValueKind == JsonValueKind.String && float.TryParse(real.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var special))
            {
                return new Preference(PreferenceKind.Float, null, 0, special);
            }
        }
        return null;
    }

    private enum PreferenceKind
    {
        String,
        Int,
        Float,
    }

    /// <summary>
    /// Only the member matching Kind carries data; the others hold null or 0.
    /// </summary>
    private readonly record struct Preference(PreferenceKind Kind, string? Text, int Int, float Float);
}
