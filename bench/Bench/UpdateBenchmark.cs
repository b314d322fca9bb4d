using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Ostrel;

namespace Bench;

/// <summary>
/// The resource update from a plain web server on loopback (nginx from Debian, started with a
/// configuration of its own), beside the limits of the machine: curl fetching the same files
/// from the same server over one connection, and md5sum hashing them. Two sets: 20 files of 10
/// MiB and 2,000 files of 2 KiB. The update runs in frames paced at the game's 30 frames per
/// second (<see cref="AppConst.GameFrameRate"/>) or unpaced (0); after each run the frame count,
/// the start frames (the synchronous manifest fetch and check), the 95th percentile and the
/// longest frame while downloading (the main thread's own work, without the pacing wait), the
/// 95th percentile of the start-to-start time of the downloading frames and the rates are
/// printed as "update-frames".
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class UpdateBenchmark
{
    /// <summary>The last stretch before a frame is due that the pacing spins through instead of sleeping (3 ms).</summary>
    private static readonly long SpinTicks = Stopwatch.Frequency * 3 / 1000;

    private string root = "";
    private string serverFolder = "";
    private Process? nginx;
    private int port;
    private string curlConfig = "";
    private List<string> files = [];

    [Params("20x10MiB", "2000x2KiB")]
    public string Set { get; set; } = "";

    [Params(30, 0)]
    public int FrameRate { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("ostrel-bench-update-").FullName;
        serverFolder = Path.Combine(root, "server");
        var (count, size) = Set == "20x10MiB" ? (20, 10 << 20) : (2000, 2048);
        var random = new Random(1);
        var manifest = new System.Text.StringBuilder();
        files = [];
        for (var i = 0; i < count; i++)
        {
            var name = $"data/f{i:D4}.bin";
            var bytes = new byte[size];
            random.NextBytes(bytes);
            var path = Path.Combine(serverFolder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            manifest.Append($"{name}|{Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes))}|{size}|0\n");
            files.Add(name);
        }

        File.WriteAllText(Path.Combine(serverFolder, "files.txt"), manifest.ToString());
        StartNginx();
        curlConfig = Path.Combine(root, "curl.config");
        File.WriteAllLines(curlConfig, files.SelectMany(f => new[] { $"url = \"{WebUrl}{f}\"", "output = \"/dev/null\"" }));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (nginx is { HasExited: false })
        {
            // The whole tree: a worker left behind would keep serving, and hold the output of
            // whoever started the benchmark open.
            nginx.Kill(entireProcessTree: true);
            nginx.WaitForExit();
        }

        nginx?.Dispose();
        ForgetManagers();
        Directory.Delete(root, recursive: true);
    }

    private string WebUrl => $"http://127.0.0.1:{port}/magres/bench/android/";

    /// <summary>nginx in the foreground on a free loopback port, serving the server folder under the resource base.</summary>
    private void StartNginx()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        // nginx's worker runs as another user: it must be able to reach the files.
        if (OperatingSystem.IsLinux())
        {
            File.SetUnixFileMode(root, (UnixFileMode)0b111_101_101);
        }

        var prefix = Directory.CreateDirectory(Path.Combine(root, "nginx")).FullName;
        Directory.CreateDirectory(Path.Combine(prefix, "logs"));
        var config = Path.Combine(prefix, "nginx.conf");
        File.WriteAllText(config, $$"""
            worker_processes 1;
            error_log {{prefix}}/logs/error.log;
            pid {{prefix}}/nginx.pid;
            events { worker_connections 64; }
            http {
              access_log off;
              sendfile on;
              keepalive_requests 100000;
              client_body_temp_path {{prefix}}/body;
              proxy_temp_path {{prefix}}/proxy;
              fastcgi_temp_path {{prefix}}/fastcgi;
              uwsgi_temp_path {{prefix}}/uwsgi;
              scgi_temp_path {{prefix}}/scgi;
              server {
                listen 127.0.0.1:{{port}};
                location /magres/bench/android/ { alias {{serverFolder}}/; }
              }
            }
            """);
        nginx = Process.Start(new ProcessStartInfo("nginx", ["-p", prefix, "-c", config, "-g", "daemon off;"]))!;
        for (var i = 0; i < 100; i++)
        {
            try
            {
                using var client = new System.Net.Sockets.TcpClient("127.0.0.1", port);
                return;
            }
            catch (System.Net.Sockets.SocketException)
            {
                Thread.Sleep(50);
            }
        }

        throw new InvalidOperationException("nginx did not start listening on " + port);
    }

    [IterationSetup(Target = nameof(Update))]
    public void FreshContentDirectory()
    {
        ForgetManagers();
        var persistent = Path.Combine(root, "persistent");
        if (Directory.Exists(persistent))
        {
            Directory.Delete(persistent, recursive: true);
        }

        Application.SetPaths(streamingAssetsFolder: Path.Combine(root, "packaged"), savedDataFolder: persistent);
        HostSettings.Current = HostSettings.FromValues([]);
        AppConst.WebUrl = WebUrl;
        AppConst.IsMinPkg = false;
        _ = new SceneObject(Facade.GameManagerObjectName);
    }

    private static void ForgetManagers()
    {
        AppFacade.Instance.RemoveManager(ManagerName.Game);
        AppFacade.Instance.RemoveManager(ManagerName.Thread);
        EngineLoop.Reset();
    }

    [Benchmark]
    public int Update()
    {
        var loop = new EngineLoop(new SystemClock());
        var started = Stopwatch.GetTimestamp();
        AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
        var game = AppFacade.Instance.AddManager<GameManager>(ManagerName.Game);
        long setup = Stopwatch.GetTimestamp() - started;
        var frameTicks = FrameRate > 0 ? Stopwatch.Frequency / FrameRate : 0;
        var frames = 0;
        long longest = 0;
        var downloadingFrames = new List<long>();
        var intervals = new List<long>();
        long previousStart = 0;
        var previousDownloading = false;
        var next = Stopwatch.GetTimestamp();
        while (!game.isAllDownload)
        {
            if (game.updateFailed)
            {
                throw new InvalidOperationException("the update stopped: " + game.phase);
            }

            var start = Stopwatch.GetTimestamp();
            var downloading = game.isBeginLoad;
            // An interval counts from a frame that was itself downloading: the one before holds
            // the start (the manifest fetch and check), reported on its own.
            if (downloading && previousDownloading)
            {
                intervals.Add(start - previousStart);
            }

            previousStart = start;
            previousDownloading = downloading;
            loop.Tick();
            frames++;
            var took = Stopwatch.GetTimestamp() - start;
            if (downloading)
            {
                longest = Math.Max(longest, took);
                downloadingFrames.Add(took);
            }
            else
            {
                setup += took;
            }

            // The update is over once the frame that recorded the last file is: the wait for a
            // further frame is no part of it.
            if (frameTicks > 0 && !game.isAllDownload)
            {
                next += frameTicks;
                ResumeWhen(next);
            }
        }

        var seconds = (Stopwatch.GetTimestamp() - started) / (double)Stopwatch.Frequency;
        var p95 = Percentile95(downloadingFrames);
        var intervalP95 = Percentile95(intervals);
        var bytes = files.Count * (double)(Set == "20x10MiB" ? 10 << 20 : 2048);
        Console.WriteLine($"update-frames {Set} fps={FrameRate}: {files.Count} files in {frames} frames, {seconds:0.000} s "
            + $"({files.Count / seconds:0} files/s, {bytes / seconds / 1e6:0.0} MB/s); "
            + $"start (manifest fetch and check) {setup * 1000.0 / Stopwatch.Frequency:0.00} ms; "
            + $"frame work while downloading p95 {p95 * 1000.0 / Stopwatch.Frequency:0.00} ms, longest {longest * 1000.0 / Stopwatch.Frequency:0.00} ms; "
            + $"frame start to start p95 {intervalP95 * 1000.0 / Stopwatch.Frequency:0.00} ms");
        return frames;
    }

    /// <summary>
    /// Waits for the next frame's start: sleeps while more than <see cref="SpinTicks"/> are left
    /// (a sleep on a loaded machine wakes a millisecond or more late), then spins until it is
    /// due, so the start-to-start times show the host's frames rather than the sleep's lateness.
    /// </summary>
    private static void ResumeWhen(long due)
    {
        long left;
        while ((left = due - Stopwatch.GetTimestamp()) > SpinTicks)
        {
            Thread.Sleep(TimeSpan.FromSeconds((left - SpinTicks) / (double)Stopwatch.Frequency));
        }

        while (Stopwatch.GetTimestamp() < due)
        {
            Thread.SpinWait(20);
        }
    }

    private static long Percentile95(List<long> values)
    {
        values.Sort();
        return values.Count == 0 ? 0 : values[(int)Math.Ceiling(values.Count * 0.95) - 1];
    }

    [Benchmark(Baseline = true)]
    public void Curl() => Run("curl", ["-s", "-f", "-K", curlConfig]);

    [Benchmark]
    public void Md5sum() => Run("md5sum", files.Select(f => Path.Combine(serverFolder, f)));

    private static void Run(string program, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} failed with {process.ExitCode}");
        }
    }
}
