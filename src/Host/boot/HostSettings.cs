using System.Globalization;
using System.Text.Json;
using NetBase;

namespace Ostrel;

/// <summary>
/// The host's deployment settings: one JSON file of flat key/value pairs beside the program
/// ("ostrel.settings.json"), each key overridable by the environment variable "OSTREL_" + the key
/// in upper case. A key in neither place takes its built-in default, and every built-in address
/// points at the embedded dev back-end, so a fresh build talks only to loopback.
/// </summary>
public sealed class HostSettings
{
    public const string FileName = "ostrel.settings.json";
    public const string EnvironmentPrefix = "OSTREL_";

    /// <summary>Address (host:port) of the embedded dev back-end's HTTP side.</summary>
    public const string DefaultDevBackEnd = "127.0.0.1:18600";

    private static HostSettings? current;

    private readonly Dictionary<string, string> fileValues;
    private readonly Func<string, string?> environment;

    private HostSettings(Dictionary<string, string> fileValues, Func<string, string?> environment)
    {
        this.fileValues = fileValues;
        this.environment = environment;
    }

    /// <summary>The settings of this process: loaded from the program's folder on first use.</summary>
    public static HostSettings Current
    {
        get => current ??= Load(AppContext.BaseDirectory, Environment.GetEnvironmentVariable);
        set => current = value;
    }

    /// <summary>
    /// Reads the settings file in <paramref name="directory"/> (a missing file means no values).
    /// A file that is not a JSON object of strings, numbers and booleans is refused with an
    /// exception naming the file: silently falling back to defaults would send a mistyped
    /// deployment to the wrong servers.
    /// </summary>
    public static HostSettings Load(string directory, Func<string, string?> environment)
    {
        var path = Path.Combine(directory, FileName);
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (File.Exists(path))
        {
            try
            {
                using var document = JsonDocument.Parse(File.ReadAllText(path));
                if (document.RootElement.ValueKind != JsonValueKind.Object)
                {
                    throw new InvalidDataException($"{path}: the settings must be one JSON object");
                }

                foreach (var property in document.RootElement.EnumerateObject())
                {
                    values[property.Name] = property.Value.ValueKind switch
                    {
                        JsonValueKind.String => property.Value.GetString()!,
                        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => property.Value.GetRawText(),
                        _ => throw new InvalidDataException($"{path}: setting \"{property.Name}\" must be a string, number or boolean"),
                    };
                }
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"{path}: {e.Message}", e);
            }
        }

        return new HostSettings(values, environment);
    }

    /// <summary>Settings from the given pairs only, without file or environment.</summary>
    public static HostSettings FromValues(IEnumerable<KeyValuePair<string, string>> values) =>
        new(new Dictionary<string, string>(values, StringComparer.OrdinalIgnoreCase), _ => null);

    public string GetString(string key, string fallback) =>
        environment(EnvironmentPrefix + key.ToUpperInvariant()) ?? (fileValues.TryGetValue(key, out var value) ? value : fallback);

    public int GetInt(string key, int fallback)
    {
        var text = GetString(key, fallback.ToString(CultureInfo.InvariantCulture));
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new InvalidDataException($"setting \"{key}\" must be an integer, not \"{text}\"");
    }

    public bool GetBool(string key, bool fallback)
    {
        var text = GetString(key, fallback ? "true" : "false");
        return bool.TryParse(text, out var value)
            ? value
            : throw new InvalidDataException($"setting \"{key}\" must be true or false, not \"{text}\"");
    }

    /// <summary>The key byte the host scrambles its game connections with ("ScrambleKey", 0..255).</summary>
    public byte ScrambleKey
    {
        get
        {
            var key = GetInt("ScrambleKey", Encryption.DefaultKey);
            return key is >= 0 and <= byte.MaxValue
                ? (byte)key
                : throw new InvalidDataException($"setting \"ScrambleKey\" must be 0 to 255, not {key}");
        }
    }

    /// <summary>
    /// The bytes one game connection may read in one frame ("NetReceiveBudget", at least 1): a
    /// connection reads again while more is waiting until it has read this much.
    /// </summary>
    public int NetReceiveBudget
    {
        get
        {
            var budget = GetInt("NetReceiveBudget", NetFrame.DefaultReceiveBudget);
            return budget >= 1
                ? budget
                : throw new InvalidDataException($"setting \"NetReceiveBudget\" must be at least 1, not {budget}");
        }
    }

    /// <summary>The dev back-end address that every host setting defaults to.</summary>
    public string DevBackEnd => GetString("DevBackEnd", DefaultDevBackEnd);

    /// <summary>
    /// The same settings with the dev back-end at <paramref name="address"/>, above file and
    /// environment: where an embedded back-end asked for port 0 actually listens, so that every
    /// host defaulting to it follows.
    /// </summary>
    public HostSettings WithDevBackEnd(string address) =>
        new(fileValues, key => key == EnvironmentPrefix + "DEVBACKEND" ? address : environment(key));

    /// <summary>A service host (host[:port]); defaults to the dev back-end.</summary>
    public string Host(string key) => GetString(key, DevBackEnd);
}
