using Ostrel;

namespace Desktop;

/// <summary>
/// Reads and checks the program's settings before anything starts: a bad value ends the program
/// with one line naming the key, the value and what the setting takes, instead of an exception
/// from deep inside the start (or a start screen that never moves on).
/// </summary>
public static class StartSettings
{
    /// <summary>The settings, or none after one line on <paramref name="errors"/> for each bad value.</summary>
    public static HostSettings? Load(string directory, Func<string, string?> environment, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(errors);
        HostSettings settings;
        try
        {
            settings = HostSettings.Load(directory, environment);
        }
        catch (InvalidDataException e)
        {
            foreach (var line in e.Message.Split(Environment.NewLine))
            {
                errors.WriteLine("ostrel: " + line);
            }

            return null;
        }

        var rules = Rules(settings);
        foreach (var key in settings.UnknownFileKeys(rules))
        {
            errors.WriteLine($"ostrel: warning: the settings file's {key} is no setting of this program and has no effect");
        }

        var problems = settings.Problems(rules);
        foreach (var line in problems)
        {
            errors.WriteLine("ostrel: " + line);
        }

        return problems.Count == 0 ? settings : null;
    }

    /// <summary>
    /// The host's rules and the embedded back-end's. When the program starts the back-end, its
    /// address is where it listens, so it must be a loopback address; otherwise it is only the
    /// host that the services default to.
    /// </summary>
    public static IReadOnlyList<SettingRule> Rules(HostSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var embedded = !bool.TryParse(settings.GetString(EmbeddedBackEnd.EnabledSetting, "true"), out var enabled) || enabled;
        return
        [
            .. HostSettingRules.All,
            SettingRule.Boolean(EmbeddedBackEnd.EnabledSetting),
            embedded ? SettingRule.LoopbackEndPoint(HostSettings.DevBackEndSetting) : SettingRule.HostAndPort(HostSettings.DevBackEndSetting),
            SettingRule.LoopbackEndPoint(EmbeddedBackEnd.LoginAddressSetting),
            SettingRule.LoopbackEndPoint(EmbeddedBackEnd.GateAddressSetting),
            SettingRule.Integer(EmbeddedBackEnd.WalkersSetting, 0, 1000),
            SettingRule.Integer(EmbeddedBackEnd.ResponseDelaySetting, 0, 60_000),
            SettingRule.Text(EmbeddedBackEnd.ContentSetting),
        ];
    }
}
