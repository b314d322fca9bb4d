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
    /// The running back-end, or none when it is switched off or could not start (the reason is
    /// printed). An address with port 0 takes a free port, and <see cref="HostSettings.Current"/>
    /// then names the port taken, so that several programs on one machine (tests running side by
    /// side) each talk to their own back-end. Its login lists name the <paramref name="gameServers"/>.
    /// </summary>
    public static DevBackEnd? Start(HostSettings settings, GameServers? gameServers = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!settings.GetBool(EnabledSetting, true))
        {
            return null;
        }

        var content = settings.GetString(ContentSetting, Path.Combine(AppContext.BaseDirectory, "DevContent"));
        try
        {
            var server = DevBackEnd.Start(settings.DevBackEnd, content, gameServers);
            server.Faults.ResponseDelay = TimeSpan.FromMilliseconds(settings.GetInt(ResponseDelaySetting, 0));
            HostSettings.Current = WithDevPublicKey(settings.WithDevBackEnd(server.HostAndPort));
            Console.WriteLine("ostrel: dev back-end on " + string.Join(", ", server.Addresses));
            return server;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"ostrel: the dev back-end could not listen on {settings.DevBackEnd}: {e.Message}");
            return null;
        }
    }

    /// <summary>The login and gate servers, or none when the back-end is switched off or they could not start (the reason is printed).</summary>
    public static GameServers? StartGameServers(HostSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!settings.GetBool(EnabledSetting, true))
        {
            return null;
        }

        var where = new GameServerSettings(
            settings.GetString(LoginAddressSetting, "127.0.0.1:" + LoginLists.LoginPort),
            settings.GetString(GateAddressSetting, "127.0.0.1:" + LoginLists.GatePort),
            settings.GetInt(WalkersSetting, GateServer.DefaultWalkers),
            settings.ScrambleKey);
        try
        {
            var servers = GameServers.Start(where);
            Console.WriteLine("ostrel: game servers on " + string.Join(", ", servers.Addresses));
            return servers;
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or ArgumentException)
        {
            Console.Error.WriteLine($"ostrel: the game servers could not start ({where.LoginAddress}, {where.GateAddress}): {e.Message}");
            return null;
        }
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
