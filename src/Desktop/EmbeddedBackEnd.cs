using DevServer;
using DevServer.Game;
using Ostrel;

namespace Desktop;

/// <summary>
/// Starts the dev back-end inside the desktop program, at the settings' "DevBackEnd" address,
/// serving the server copy the content builder put beside the program ("DevContent"). The
/// setting "EmbeddedDevBackEnd" = false leaves it out, for a back-end running elsewhere. The
/// login and gate servers start first ("DevLoginAddress", "DevGateAddress", "DevWalkers"), and
/// the back-end's login lists announce the ports they took.
/// </summary>
public static class EmbeddedBackEnd
{
    public const string EnabledSetting = "EmbeddedDevBackEnd";

    /// <summary>The key behind <see cref="HostSettings.DevBackEnd"/>, named when its port is taken.</summary>
    public const string AddressSetting = "DevBackEnd";

    public const string ContentSetting = "DevContent";

    /// <summary>
    /// The dev back-end's signing key pair, beside the program: made by the content builder when
    /// it signs the server copy (never kept in the repository), its public half checked by the
    /// host when "ManifestPublicKey" is not set.
    /// </summary>
    public const string SigningKeyFile = "DevKeys/manifest-signing.pem";
    public const string PublicKeyFile = "DevKeys/manifest-signing.pub";

    public const string LoginAddressSetting = "DevLoginAddress";
    public const string GateAddressSetting = "DevGateAddress";

    /// <summary>Setting: how many other characters walk on the gate server's map (0 for none).</summary>
    public const string WalkersSetting = "DevWalkers";

    /// <summary>Setting: a wait in milliseconds before each file reply, to watch the update as on a slow network.</summary>
    public const string ResponseDelaySetting = "DevResponseDelayMs";

    /// <summary>
    /// Starts the login and gate servers, then the back-end whose login lists name them; both
    /// none when the setting switches the back-end off. False when a part could not start: the
    /// reason is printed and whatever had started is stopped, since a program without its
    /// back-end (or sharing another program's) would only fail later and less clearly. An
    /// address with port 0 takes a free port, and <see cref="HostSettings.Current"/> then names
    /// the port taken, so that several programs on one machine (tests running side by side)
    /// each talk to their own back-end.
    /// </summary>
    public static bool TryStart(HostSettings settings, out GameServers? gameServers, out DevBackEnd? backEnd)
    {
        ArgumentNullException.ThrowIfNull(settings);
        gameServers = null;
        backEnd = null;
        if (!settings.GetBool(EnabledSetting, true))
        {
            return true;
        }

        var where = new GameServerSettings(
            settings.GetString(LoginAddressSetting, "127.0.0.1:" + LoginLists.LoginPort),
            settings.GetString(GateAddressSetting, "127.0.0.1:" + LoginLists.GatePort),
            settings.GetInt(WalkersSetting, GateServer.DefaultWalkers),
            settings.ScrambleKey);
        try
        {
            gameServers = GameServers.Start(where);
            Console.WriteLine("ostrel: game servers on " + string.Join(", ", gameServers.Addresses));
            var content = settings.GetString(ContentSetting, Path.Combine(AppContext.BaseDirectory, "DevContent"));
            backEnd = DevBackEnd.Start(settings.DevBackEnd, content, gameServers);
            backEnd.Faults.ResponseDelay = TimeSpan.FromMilliseconds(settings.GetInt(ResponseDelaySetting, 0));
            backEnd.Telemetry.SignKey = settings.GetString(WWWUpload.SignKeySetting, NetBase.ReportSignature.DefaultKey);
            backEnd.Telemetry.DataFolder = Path.Combine(Engine.Application.savedDataPath, "devserver");
            HostSettings.Current = WithDevPublicKey(settings.WithDevBackEnd(backEnd.HostAndPort));
            Console.WriteLine("ostrel: dev back-end on " + string.Join(", ", backEnd.Addresses));
            return true;
        }
        catch (PortTakenException e)
        {
            var setting = e.Listener switch
            {
                DevListener.LoginServer => LoginAddressSetting,
                DevListener.GateServer => GateAddressSetting,
                _ => AddressSetting,
            };
            Console.Error.WriteLine($"ostrel: {e.Message} (is another ostrel running?); the setting {setting} "
                + $"(or {HostSettings.EnvironmentPrefix}{setting.ToUpperInvariant()}) moves it, port 0 takes a free one");
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or ArgumentException or FormatException)
        {
            Console.Error.WriteLine($"ostrel: the dev back-end could not start ({where.LoginAddress}, {where.GateAddress}, {settings.DevBackEnd}): {e.Message}");
        }

        gameServers?.Dispose();
        gameServers = null;
        return false;
    }

    /// <summary>
    /// The settings with the dev back-end's public key as "ManifestPublicKey" when none is set
    /// and the back-end serves the server copy beside the program, whose manifest the content
    /// builder signed with that key pair: so every start against it checks the signature.
    /// </summary>
    private static HostSettings WithDevPublicKey(HostSettings settings)
    {
        var publicKey = Path.Combine(AppContext.BaseDirectory, PublicKeyFile);
        if (settings.Given(ManifestSignature.PublicKeySetting) is not null || settings.Given(ContentSetting) is not null || !File.Exists(publicKey))
        {
            return settings;
        }

        return settings.WithDefault(ManifestSignature.PublicKeySetting, File.ReadAllText(publicKey).Trim());
    }
}
