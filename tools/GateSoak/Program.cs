using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using DevServer.Game;
using Ostrel.GateSoak;

// "GateSoak [--hosts 10] [--seconds 600] [--seed n]": one dev back-end in this process, that many
// headless host processes against it; at random times the gate drops every connection or the
// login and gate servers restart on their ports. Then one line per host and a summary; exit
// code 0 only if every host ends connected and the gate journalled each of its messages once
// (a loss explained by a session that closed right after the write excepted).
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

// A fault every 5-30 s, none in the last 20 s so that every host can settle: a drop of every
// connection, or (one time in three) a restart of both servers after 1-10 s with nothing listening.
var random = new Random(seed);
var gates = new List<GateServer> { servers.Gate };
var (drops, restarts, downtime) = (0, 0, TimeSpan.Zero);
var watch = Stopwatch.StartNew();
while (true)
{
    Thread.Sleep(TimeSpan.FromSeconds(5 + (random.NextDouble() * 25)));
    var down = TimeSpan.FromSeconds(1 + (random.NextDouble() * 9));
    var restart = random.Next(3) == 0;
    if (watch.Elapsed.TotalSeconds + (restart ? down.TotalSeconds : 0) >= seconds - 20)
    {
        break;
    }
    if (restart)
    {
        servers.Restart(down);
        gates.Add(servers.Gate);
        restarts++;
        downtime += down;
    }
    else
    {
        servers.DropConnections();
        drops++;
    }
}

var failed = false;
var tallies = new List<(SoakReport Report, SoakTally Tally)>();
Console.WriteLine($"{"host",-7} {"uid",6} {"logins",6} {"breaks",6} {"reconn",6} {"failed",6} {"pings",6} {"sent",5} {"cached",6} {"once",5} {"dup",4} {"lost",4} {"expl",4} {"echoed",6} {"heap KB",15} {"RSS MB",11} {"Lua KB",11} connected");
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
    var tally = SoakTally.Of(report, gates);
    tallies.Add((report, tally));
    var pings = gates.Sum(g => g.Pings(report.Uid).Received);
    Console.WriteLine($"{report.Name,-7} {report.Uid,6} {report.Logins,6} {report.Breaks,6} {report.Reconnections,6} {report.FailedAttempts,6} {pings,6} {report.Sent,5} {report.Cached.Length,6} {tally.Once,5} {tally.Duplicated,4} {tally.LostExplained + tally.LostUnexplained,4} {tally.LostExplained,4} {report.Echoed,6} "
        + $"{Change(report.Start.ManagedBytes / 1024.0, report.End.ManagedBytes / 1024.0),15} {Change(report.Start.ResidentBytes / 1048576.0, report.End.ResidentBytes / 1048576.0),11} {Change(report.Start.LuaKilobytes, report.End.LuaKilobytes),11} {report.Connected}");
    failed |= !report.Connected || !tally.Kept || report.Sent == 0;
}

// A gate that was stopped must have closed every connection it had taken.
var outlived = gates.SkipLast(1).Sum(g => g.Connections.Count);
failed |= outlived > 0;
Console.WriteLine($"faults: {drops} drops, {restarts} restarts ({downtime.TotalSeconds:F0} s down in all); unauthenticated packets at the gates: {gates.Sum(g => g.Unauthenticated)}; "
    + $"connections open on stopped gates: {outlived}");
if (tallies.Count > 0)
{
    Console.WriteLine($"messages: {tallies.Sum(t => t.Report.Sent)} sent, {tallies.Sum(t => t.Report.Cached.Length)} of them while the gate was down; journalled once {tallies.Sum(t => t.Tally.Once)}, "
        + $"duplicated {tallies.Sum(t => t.Tally.Duplicated)}, lost {tallies.Sum(t => t.Tally.LostExplained)} explained (written into a session that closed within {SoakLedger.LossWindow.TotalSeconds:F0} s) "
        + $"and {tallies.Sum(t => t.Tally.LostUnexplained)} unexplained, {tallies.Sum(t => t.Tally.LostCached)} of the lost sent while down; {tallies.Sum(t => t.Tally.Unknown)} unknown bodies");
    Console.WriteLine("memory growth per host, first half | second half:");
    Console.WriteLine($"  managed heap {Growth(m => m.ManagedBytes / 1024.0, "KB")}; committed by the collector {Growth(m => m.CommittedBytes / 1048576.0, "MB")}");
    Console.WriteLine($"  resident set {Growth(m => m.ResidentBytes / 1048576.0, "MB")}; script state {Growth(m => m.LuaKilobytes, "KB")}");
}
Console.WriteLine(failed ? "FAILED" : "ok");
return failed ? 1 : 0;

static string Change(double start, double end) => string.Create(CultureInfo.InvariantCulture, $"{start:F0}->{end:F0}");

// The range over the hosts of the growth from start to the middle and from the middle to the end.
string Growth(Func<HostMemory, double> measure, string unit)
{
    var first = tallies.Select(t => measure(t.Report.Middle) - measure(t.Report.Start)).ToList();
    var second = tallies.Select(t => measure(t.Report.End) - measure(t.Report.Middle)).ToList();
    return string.Create(CultureInfo.InvariantCulture, $"{first.Min():F1}..{first.Max():F1} | {second.Min():F1}..{second.Max():F1} {unit}");
}
