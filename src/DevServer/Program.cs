namespace DevServer;

/// <summary>
/// "DevServer [--address 127.0.0.1:18600] [--content folder]": runs the dev back-end alone until
/// Ctrl+C; by default it serves the content builder's server copy (build/server).
/// </summary>
public static class DevServerProgram
{
    public static async Task<int> Main(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var address = "127.0.0.1:18600";
        var content = Path.Combine("build", "server");
        for (var i = 0; i < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--address" when i + 1 < args.Length:
                    address = args[i + 1];
                    break;
                case "--content" when i + 1 < args.Length:
                    content = args[i + 1];
                    break;
                default:
                    await Console.Error.WriteLineAsync($"unknown option {args[i]}; use --address host:port and --content folder").ConfigureAwait(false);
                    return 2;
            }
        }

        await using var server = await DevBackEnd.StartAsync(address, content).ConfigureAwait(false);
        foreach (var listening in server.Addresses)
        {
            Console.WriteLine("dev back-end listening on " + listening);
        }

        Console.WriteLine("serving " + Path.GetFullPath(content) + "; Ctrl+C stops");
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }

        return 0;
    }
}
