using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using DevServer;
using Engine;
using Ostrel;

namespace Bench;

/// <summary>
/// The resource update from the dev back-end over loopback, beside the limits of the machine:
/// curl fetching the same files over one connection, and md5sum hashing them. Two sets: 20
/// files of 10 MiB and 2,000 files of 2 KiB. The update runs in frames paced at the game's 30
/// frames per second (<see cref="AppConst.GameFrameRate"/>) or unpaced (0); after each run the
/// frame count, the start frames (the synchronous manifest fetch and check) and the longest
/// frame while downloading (the main thread's own work, without the pacing sleep) are printed
/// as "update-frames".
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class UpdateBenchmark
{
    private string root = "";
    private string serverFolder = "";
    private DevBackEnd? backEnd;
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
        backEnd = DevBackEnd.Start("127.0.0.1:0", serverFolder);
        curlConfig = Path.Combine(root, "curl.config");
        File.WriteAllLines(curlConfig, files.SelectMany(f => new[] { $"url = \"{WebUrl}{f}\"", "output = \"/dev/null\"" }));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        backEnd?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        ForgetManagers();
        Directory.Delete(root, recursive: true);
    }

    private string WebUrl => $"http://{backEnd!.HostAndPort}/magres/bench/android/";

    [IterationSetup(Target = nameof(Update))]
    public void FreshContentDirectory()
    {
        ForgetManagers();
        var persistent = Path.Combine(root, "persistent");
        if (Directory.Exists(persistent))
        {
            Directory.Delete(persistent, recursive: true);
        }

        Application.SetPaths(streamingAssetsFolder: Path.Combine(root, "packaged"), persistentDataFolder: persistent);
        HostSettings.Current = HostSettings.FromValues([]);
        AppConst.WebUrl = WebUrl;
        AppConst.IsMinPkg = false;
        _ = new GameObject(Facade.GameManagerObjectName);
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
        var next = Stopwatch.GetTimestamp();
        while (!game.isAllDownload)
        {
            var start = Stopwatch.GetTimestamp();
            var downloading = game.isBeginLoad;
            loop.Tick();
            frames++;
            var took = Stopwatch.GetTimestamp() - start;
            if (downloading)
            {
                longest = Math.Max(longest, took);
            }
            else
            {
                setup += took;
            }

            if (frameTicks > 0)
            {
                next += frameTicks;
                var wait = next - Stopwatch.GetTimestamp();
                if (wait > 0)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency));
                }
            }
        }

        Console.WriteLine($"update-frames {Set} fps={FrameRate}: {files.Count} files in {frames} frames; "
            + $"start (manifest fetch and check) {setup * 1000.0 / Stopwatch.Frequency:0.00} ms; longest frame while downloading {longest * 1000.0 / Stopwatch.Frequency:0.00} ms");
        return frames;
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
