using System.Globalization;
using System.Net;
using System.Text.Json;
using DevServer.Game;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace DevServer;

/// <summary>
/// The dev back-end's HTTP side on Kestrel, bound to loopback only: the version service
/// ("getResuri.php", "getVerfile.php"), the five login lists under "/magres/{verdir}/login/",
/// and the resource server under "/magres/{verdir}/android/" (and the hotfix path) serving the
/// files of one content folder, with <see cref="Faults"/> to make files fail. Given the game
/// servers, the login lists name the ports they took and "/dev/drop-game-connections" (POST, with
/// the <see cref="DevSwitchHeader"/> header) drops their connections, for tests that drive a
/// program from outside.
/// </summary>
public sealed class DevBackEnd : IAsyncDisposable
{
    /// <summary>
    /// The header a request to a "/dev/" switch must carry. A web page cannot send it to another
    /// site without the browser asking first, so a page open on this machine cannot drop the game.
    /// </summary>
    public const string DevSwitchHeader = "X-Ostrel-Dev-Switch";

    private readonly WebApplication app;
    private readonly string contentRoot;
    private readonly GameServers? gameServers;
    private volatile LoginLists? lists;

    private DevBackEnd(WebApplication app, string contentRoot, GameServers? gameServers)
    {
        this.app = app;
        this.contentRoot = contentRoot;
        this.gameServers = gameServers;
    }

    public DevFaults Faults { get; } = new();

    /// <summary>The telemetry endpoint: its signing key, data folder and word list.</summary>
    public Telemetry.TelemetrySink Telemetry { get; } = new();

    /// <summary>When set, the change check refuses with this text (code 1).</summary>
    public string? ChangeCheckRefusal { get; set; }

    /// <summary>The resource server host the version reply names; none names the address asked.</summary>
    public string? AnnouncedResourceHost { get; set; }

    /// <summary>The resource server port the version reply names; none names the port asked.</summary>
    public int? AnnouncedResourcePort { get; set; }

    /// <summary>The last change-check and version-request forms, as received.</summary>
    public string? LastChangeCheckForm { get; private set; }

    public string? LastVersionForm { get; private set; }

    /// <summary>The addresses it listens on ("http://127.0.0.1:18600").</summary>
    public IReadOnlyList<string> Addresses =>
        [.. app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses];

    /// <summary>The first address's host:port.</summary>
    public string HostAndPort => new Uri(Addresses[0]).Authority;

    /// <summary>
    /// Starts listening on <paramref name="address"/> (host:port; the host must be a loopback
    /// address, port 0 picks a free one) and serves the files under <paramref name="contentRoot"/>.
    /// Embedded (the default) it leaves console signals to its host program; standalone, Ctrl+C
    /// and SIGTERM end <see cref="WaitForShutdownAsync"/>. The login lists announce the
    /// <paramref name="gameServers"/>' addresses (which stay the caller's to close), or the
    /// default ports without them.
    /// </summary>
    public static async Task<DevBackEnd> StartAsync(string address, string contentRoot, bool standalone = false, GameServers? gameServers = null)
    {
        var endpoint = IPEndPoint.Parse(address);
        if (!IPAddress.IsLoopback(endpoint.Address))
        {
            throw new ArgumentException($"the dev back-end listens on loopback only, not on {address}", nameof(address));
        }

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        if (!standalone)
        {
            builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        }

        builder.WebHost.UseKestrel(options => options.Listen(endpoint));
        var app = builder.Build();
        var server = new DevBackEnd(app, Path.GetFullPath(contentRoot), gameServers);
        server.Map();
        try
        {
            await app.StartAsync().ConfigureAwait(false);
        }
        catch (IOException e) when (e.InnerException is AddressInUseException)
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw new PortTakenException(DevListener.BackEnd, endpoint, e);
        }
        return server;
    }

    public static DevBackEnd Start(string address, string contentRoot, GameServers? gameServers = null) =>
        StartAsync(address, contentRoot, gameServers: gameServers).GetAwaiter().GetResult();

    /// <summary>Completes when a standalone back-end is told to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    private void Map()
    {
        app.MapPost("/getResuri.php", async (HttpContext context) =>
        {
            LastChangeCheckForm = await ReadBody(context).ConfigureAwait(false);
            return ChangeCheckRefusal is { } refusal
                ? Results.Json(new { code = 1, url = refusal, ischeck = 0 })
                : Results.Json(new { code = 0, url = $"http://{context.Request.Host}/getVerfile.php", ischeck = 0 });
        });
        app.MapPost("/getVerfile.php", async (HttpContext context) =>
        {
            LastVersionForm = await ReadBody(context).ConfigureAwait(false);
            if (!LastVersionForm.StartsWith("verdir=", StringComparison.Ordinal))
            {
                return Results.BadRequest("verdir is missing");
            }

            var local = context.Connection.LocalIpAddress ?? IPAddress.Loopback;
            return Results.Text(JsonSerializer.Serialize(new
            {
                ip = "dev",
                error = "dev",
                channel = "dev",
                server = "dev",
                announcement = "dev",
                resip = AnnouncedResourceHost ?? (local.IsIPv4MappedToIPv6 ? local.MapToIPv4().ToString() : local.ToString()),
                port = AnnouncedResourcePort ?? context.Connection.LocalPort,
            }), "application/json");
        });
        Telemetry.Map(app);
        app.MapGet("/magres/{verdir}/login/{file}", (string file) => LoginList(file));
        app.MapGet("/hotfix/vorn/{verdir}/login/{file}", (string file) => LoginList(file));
        app.MapPost("/dev/drop-game-connections", (HttpContext context) =>
            !context.Request.Headers.ContainsKey(DevSwitchHeader) ? Results.StatusCode(StatusCodes.Status403Forbidden)
            : gameServers is null ? Results.NotFound("no game servers run beside this back-end")
            : Results.Json(new { dropped = gameServers.DropConnections() }));
        app.MapGet("/magres/{verdir}/android/{**path}", (HttpContext context, string path) => ServeFile(context, path));
        app.MapGet("/hotfix/vorn/{verdir}/android/{**path}", (HttpContext context, string path) => ServeFile(context, path));
    }

    private async Task ServeFile(HttpContext context, string path)
    {
        // Counted before the look-up, so a test sees how often a missing file was asked for.
        var fault = Faults.Take(path);
        var full = Path.GetFullPath(Path.Combine(contentRoot, path));
        if (!full.StartsWith(contentRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var response = context.Response;
        if (Faults.ResponseDelay > TimeSpan.Zero)
        {
            await Task.Delay(Faults.ResponseDelay, context.RequestAborted).ConfigureAwait(false);
        }

        if (fault == FaultKind.Status500)
        {
            response.StatusCode = StatusCodes.Status500InternalServerError;
            return;
        }

        response.ContentType = "application/octet-stream";
        if (fault is null)
        {
            await response.SendFileAsync(full, context.RequestAborted).ConfigureAwait(false);
            return;
        }

        var bytes = await File.ReadAllBytesAsync(full, context.RequestAborted).ConfigureAwait(false);
        response.ContentLength = bytes.Length;
        var half = bytes.Length / 2;
        switch (fault)
        {
            case FaultKind.WrongBody:
                for (var i = 0; i < bytes.Length; i++)
                {
                    bytes[i] ^= 0x5A;
                }

                await response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
                break;
            case FaultKind.Cut:
                await response.Body.WriteAsync(bytes.AsMemory(0, half), context.RequestAborted).ConfigureAwait(false);
                await response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
                context.Abort();
                break;
            case FaultKind.Stall:
                await response.Body.WriteAsync(bytes.AsMemory(0, half), context.RequestAborted).ConfigureAwait(false);
                await response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
                await Task.Delay(Faults.StallTime, context.RequestAborted).ConfigureAwait(false);
                await response.Body.WriteAsync(bytes.AsMemory(half), context.RequestAborted).ConfigureAwait(false);
                break;
        }
    }

    /// <summary>Made at the first request, when the address the back-end took is known.</summary>
    private LoginLists Lists => lists ??= new LoginLists(
        gameServers?.Login.EndPoint ?? LoginLists.Defaults.Login, gameServers?.Gate.EndPoint ?? LoginLists.Defaults.Gate, HostAndPort);

    private IResult LoginList(string file) =>
        Lists.ForFile(file) is { } text ? Results.Text(text, "text/plain; charset=utf-8") : Results.NotFound();

    private static async Task<string> ReadBody(HttpContext context)
    {
        using var reader = new StreamReader(context.Request.Body, System.Text.Encoding.UTF8);
        return await reader.ReadToEndAsync(context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>The number of requests for the file so far.</summary>
    public int RequestCount(string path) => Faults.Requests.TryGetValue(path, out var n) ? n : 0;

    public override string ToString() => string.Join(", ", Addresses) + " serving " + contentRoot.ToString(CultureInfo.InvariantCulture);
}
