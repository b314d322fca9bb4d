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

    /// <summary>Setting: the dev back-end's address, the default of every service host.</summary>
    public const string DevBackEndSetting = "DevBackEnd";

    /// <summary>Address (host:port) of the embedded dev back-end's HTTP side.</summary>
    public const string DefaultDevBackEnd = "127.0.0.1:18600";

    private static HostSettings? current;

    private readonly Dictionary<string, string> fileValues;
    private readonly Func<string, string?> environment;
    private readonly string fileSource;

    private HostSettings(Dictionary<string, string> fileValues, Func<string, string?> environment, string fileSource)
    {
        this.fileValues = fileValues;
        this.environment = environment;
        this.fileSource = fileSource;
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
    /// exception naming the file, one line for each value it cannot take: silently falling back
    /// to defaults would send a mistyped deployment to the wrong servers.
    /// </summary>
    public static HostSettings Load(string directory, Func<string, string?> environment)
    {
        var path = Path.Combine(directory, FileName);
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (File.Exists(path))
        {
            var problems = new List<string>();
            try
            {
                using var document = JsonDocument.Parse(File.ReadAllText(path));
                if (document.RootElement.ValueKind != JsonValueKind.Object)
                {
                    throw new InvalidDataException($"bad settings file {path}: the settings must be one JSON object of \"key\": value pairs");
                }

                foreach (var property in document.RootElement.EnumerateObject())
                {
                    switch (property.Value.ValueKind)
                    {
                        case JsonValueKind.String:
                            values[property.Name] = property.Value.GetString()!;
                            break;
                        case JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False:
                            values[property.Name] = property.Value.GetRawText();
                            break;
                        default:
                            problems.Add($"bad setting {property.Name} = {Shorten(property.Value.GetRawText())} (from {path}): must be a string, number or boolean");
                            break;
                    }
                }
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"bad settings file {path}: not JSON ({e.Message})", e);
            }

            if (problems.Count > 0)
            {
                throw new InvalidDataException(string.Join(Environment.NewLine, problems));
            }
        }

        return new HostSettings(values, environment, path);
    }

    /// <summary>Settings from the given pairs only, without file or environment.</summary>
    public static HostSettings FromValues(IEnumerable<KeyValuePair<string, string>> values) =>
        new(new Dictionary<string, string>(values, StringComparer.OrdinalIgnoreCase), _ => null, "the given values");

    public string GetString(string key, string fallback) => Given(key)?.Value ?? fallback;

    /// <summary>The value given for <paramref name="key"/> and where it came from (the environment variable or the file), or none.</summary>
    public (string Value, string Source)? Given(string key)
    {
        var variable = EnvironmentPrefix + key.ToUpperInvariant();
        if (environment(variable) is { } fromEnvironment)
        {
            return (fromEnvironment, variable);
        }

        return fileValues.TryGetValue(key, out var fromFile) ? (fromFile, fileSource) : null;
    }

    /// <summary>
    /// One line for each given value that its rule refuses, naming the key, the value, where it
    /// came from and what the setting takes; empty when every value is fine.
    /// </summary>
    public IReadOnlyList<string> Problems(IEnumerable<SettingRule> rules)
    {
        ArgumentNullException.ThrowIfNull(rules);
        var problems = new List<string>();
        foreach (var rule in rules)
        {
            if (Given(rule.Key) is { } given && !rule.Accepts(given.Value))
            {
                var shown = rule.Secret ? "(hidden)" : "\"" + Shorten(given.Value) + "\"";
                problems.Add($"bad setting {rule.Key} = {shown} (from {given.Source}): must be {rule.Allowed}");
            }
        }

        return problems;
    }

    /// <summary>The keys of the settings file that no rule names: most likely mistyped, so they take no effect.</summary>
    public IEnumerable<string> UnknownFileKeys(IEnumerable<SettingRule> rules)
    {
        var known = new HashSet<string>(rules.Select(r => r.Key), StringComparer.OrdinalIgnoreCase);
        return fileValues.Keys.Where(key => !known.Contains(key)).Order(StringComparer.Ordinal);
    }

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

    public const string ScrambleKeySetting = "ScrambleKey";

    /// <summary>The key byte the host scrambles its game connections with ("ScrambleKey", 0..255).</summary>
    public byte ScrambleKey
    {
        get
        {
            var key = GetInt(ScrambleKeySetting, Encryption.DefaultKey);
            return key is >= 0 and <= byte.MaxValue
                ? (byte)key
                : throw new InvalidDataException($"setting \"ScrambleKey\" must be 0 to 255, not {key}");
        }
    }

    /// <summary>
    /// The bytes one game connection may read in one frame ("NetReceiveBudget", at least 1): a
    /// connection reads again while more is waiting until it has read this much.
    /// </summary>
    public const string NetReceiveBudgetSetting = "NetReceiveBudget";

    public int NetReceiveBudget
    {
        get
        {
            var budget = GetInt(NetReceiveBudgetSetting, NetFrame.DefaultReceiveBudget);
            return budget >= 1
                ? budget
                : throw new InvalidDataException($"setting \"NetReceiveBudget\" must be at least 1, not {budget}");
        }
    }

    /// <summary>The dev back-end address that every host setting defaults to.</summary>
    public string DevBackEnd => GetString(DevBackEndSetting, DefaultDevBackEnd);

    /// <summary>
    /// The same settings with the dev back-end at <paramref name="address"/>, above file and
    /// environment: where an embedded back-end asked for port 0 actually listens, so that every
    /// host defaulting to it follows.
    /// </summary>
    public HostSettings WithDevBackEnd(string address) =>
        new(fileValues, key => key == EnvironmentPrefix + DevBackEndSetting.ToUpperInvariant() ? address : environment(key), fileSource);

    /// <summary>The same settings with <paramref name="value"/> for <paramref name="key"/> when neither file nor environment give one.</summary>
    public HostSettings WithDefault(string key, string value)
    {
        var variable = EnvironmentPrefix + key.ToUpperInvariant();
        return Given(key) is not null ? this : new(fileValues, name => name == variable ? value : environment(name), fileSource);
    }

    /// <summary>A service host (host[:port]); defaults to the dev back-end.</summary>
    public string Host(string key) => GetString(key, DevBackEnd);

    // A value in an error line stays one short line however long or multi-line it was.
    private static string Shorten(string value)
    {
        var flat = value.ReplaceLineEndings(" ");
        return flat.Length <= 80 ? flat : flat[..77] + "...";
    }
}
