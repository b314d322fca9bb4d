using DevServer.Game;

namespace DevServer;

/// <summary>
/// "DevServer [--address 127.0.0.1:18600] [--content folder] [game-server options]": runs the dev
/// back-end alone until Ctrl+C: the HTTP side and the login and gate servers (by default on
/// ports 18601 and 18602; the login lists announce the ports they took; see
/// <see cref="GameServerOptions"/> for their switches). By
/// default it serves the server copy that ./run builds beside the desktop program. A relative
/// folder is taken from the caller's directory ($PWD), since `dotnet run` starts the program in
/// the project's folder.
/// </summary>
public static class DevServerProgram
{
    public static async Task<int> Main(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var address = "127.0.0.1:" + LoginLists.BackEndPort;
        var content = Path.Combine("src", "Desktop", "bin", "Release", "net10.0", "DevContent");
        var game = new GameServerOptions(new GameServerSettings("127.0.0.1:" + LoginLists.LoginPort, "127.0.0.1:" + LoginLists.GatePort));
        for (var i = 0; i < args.Length;)
        {
            switch (args[i])
            {
                case "--address" when i + 1 < args.Length:
                    address = args[i + 1];
                    i += 2;
                    break;
                case "--content" when i + 1 < args.Length:
                    content = args[i + 1];
                    i += 2;
                    break;
                default:
                    if (!game.TryTake(args, ref i))
                    {
                        await Console.Error.WriteLineAsync($"unknown option {args[i]}; use --address host:port, --content folder, " + GameServerOptions.Usage).ConfigureAwait(false);
                        return 2;
                    }
                    break;
            }
        }

        var caller = Environment.GetEnvironmentVariable("PWD");
        if (!Path.IsPathRooted(content) && !string.IsNullOrEmpty(caller) && Path.IsPathRooted(caller))
        {
            content = Path.Combine(caller, content);
        }

        // The game servers first: the login lists announce the ports they took.
        GameServers servers;
        try
        {
            servers = game.Start();
        }
        catch (PortTakenException e)
        {
            await Console.Error.WriteLineAsync(PortTaken(e)).ConfigureAwait(false);
            return 1;
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or ArgumentException)
        {
            await Console.Error.WriteLineAsync($"the game servers could not start: {e.Message}").ConfigureAwait(false);
            return 1;
        }

        DevBackEnd server;
        try
        {
            server = await DevBackEnd.StartAsync(address, content, standalone: true, servers).ConfigureAwait(false);
        }
        catch (IOException e)
        {
            await Console.Error.WriteLineAsync(e is PortTakenException taken ? PortTaken(taken) : $"the dev back-end could not listen on {address}: {e.Message}").ConfigureAwait(false);
            servers.Dispose();
            return 1;
        }

        using (servers)
        await using (server.ConfigureAwait(false))
        {
            foreach (var listening in server.Addresses.Concat(servers.Addresses))
            {
                Console.WriteLine("dev back-end listening on " + listening);
            }

            Console.WriteLine("serving " + Path.GetFullPath(content) + "; Ctrl+C stops");
            await server.WaitForShutdownAsync().ConfigureAwait(false);
        }

        return 0;
    }

    private static string PortTaken(PortTakenException e) =>
        $"{e.Message}; {e.Listener switch { DevListener.LoginServer => "--login", DevListener.GateServer => "--gate", _ => "--address" }} host:port moves it (port 0 takes a free one)";
}
