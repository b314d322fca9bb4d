using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using DevServer.Game;
using Ostrel.GateSoak;

// "GateSoak [--hosts 10] [--seconds 600] [--seed n]": one dev back-end in this process, that many
// headless host processes against it, the gate drop switch firing at random times; then one line
// per host (pings as the gate server counted them) and exit code 0 only if every host ends connected with every message echoed.
// "GateSoak --host name login-address gate-address seconds" is one such host.
if (args is ["--host", var hostName, var loginAddress, var gateAddress, var hostSeconds])
{
    return SoakHost.Run(hostName, loginAddress, gateAddress, TimeSpan.FromSeconds(double.Parse(hostSeconds, CultureInfo.InvariantCulture)));
}

var hosts = 10;
var seconds = 600.0;
var seed = Environment.TickCount;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--hosts":
            hosts = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            break;
        case "--seconds":
            seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            break;
        case "--seed":
            seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            break;
        default:
            Console.Error.WriteLine("usage: GateSoak [--hosts n] [--seconds s] [--seed n]");
            return 2;
    }
}

using var servers = GameServers.Start(new GameServerSettings());
Console.WriteLine($"back-end: {string.Join(", ", servers.Addresses)}; {hosts} hosts for {seconds} s, seed {seed}");
var self = typeof(SoakReport).Assembly.Location;
var children = Enumerable.Range(1, hosts).Select(n => Process.Start(new ProcessStartInfo(Environment.ProcessPath!)
{
    ArgumentList = { self, "--host", $"soak{n:D2}", servers.Login.EndPoint.ToString(), servers.Gate.EndPoint.ToString(), seconds.ToString(CultureInfo.InvariantCulture) },
    RedirectStandardOutput = true,
    UseShellExecute = false,
})!).ToList();
var outputs = children.Select(c => c.StandardOutput.ReadToEndAsync()).ToList();

// Drops at random while the hosts send, none in the last 20 s so that every host can settle.
var random = new Random(seed);
var drops = 0;
var watch = Stopwatch.StartNew();
while (watch.Elapsed.TotalSeconds < seconds - 20)
{
    Thread.Sleep(TimeSpan.FromSeconds(5 + (random.NextDouble() * 25)));
    if (watch.Elapsed.TotalSeconds < seconds - 20)
    {
        servers.Gate.Faults.DropConnections();
        drops++;
    }
}

var failed = false;
Console.WriteLine($"{"host",-7} {"uid",6} {"reconn",6} {"pings",6} {"answer",6} {"sent",6} {"echoed",6} {"server",6} {"dup",4} connected");
for (var i = 0; i < children.Count; i++)
{
    children[i].WaitForExit();
    var line = (await outputs[i].ConfigureAwait(false)).Trim().Split('\n')[^1];
    var report = line.StartsWith('{') ? JsonSerializer.Deserialize<SoakReport>(line) : null;
    if (report is null)
    {
        Console.WriteLine($"host {i + 1}: no report (exit {children[i].ExitCode})");
        failed = true;
        continue;
    }
    var atServer = servers.Gate.Journal(report.Uid).Select(p => System.Text.Encoding.UTF8.GetString(p.Body)).Distinct(StringComparer.Ordinal).Count();
    var (pings, answered) = servers.Gate.Pings(report.Uid);
    Console.WriteLine($"{report.Name,-7} {report.Uid,6} {report.Reconnections,6} {pings,6} {answered,6} {report.CachedSent,6} {report.CachedEchoed,6} {atServer,6} {report.Duplicates,4} {report.Connected}");
    failed |= !report.Connected || report.CachedEchoed != report.CachedSent || atServer != report.CachedSent || report.CachedSent == 0;
}
Console.WriteLine($"drops: {drops}; unauthenticated packets at the gate: {servers.Gate.Unauthenticated}; {(failed ? "FAILED" : "ok")}");
return failed ? 1 : 0;

