using System.Diagnostics;
using Ostrel;

namespace Desktop.Tests;

/// <summary>Starts the built desktop program as its own process, as ./run does.</summary>
internal static class DesktopProcess
{
    public static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    // -noreset: a bare X server resets when its last client leaves, and a window opened during
    // the reset fails ("Failed to open display"); the program's own display check is such a
    // client, and so is a program that a script starts after another.
    private static readonly string[] VirtualDisplay = ["xvfb-run", "-a", "-s", "-screen 0 1280x720x24 -noreset"];

    /// <summary>The checkout's root folder, the one holding Ostrel.slnx.</summary>
    public static string RepositoryRoot
    {
        get
        {
            var root = new DirectoryInfo(AppContext.BaseDirectory);
            while (root is not null && !File.Exists(Path.Combine(root.FullName, "Ostrel.slnx")))
            {
                root = root.Parent;
            }

            Assert.NotNull(root);
            return root.FullName;
        }
    }

    public static string ProgramPath
    {
        get
        {
            // The tests run from tests/Desktop.Tests/bin/<configuration>/<framework>/.
            var output = new DirectoryInfo(AppContext.BaseDirectory);
            var framework = output.Name;
            var configuration = output.Parent!.Name;
            var path = Path.Combine(RepositoryRoot, "src", "Desktop", "bin", configuration, framework, "ostrel.dll");
            Assert.True(File.Exists(path), $"the desktop program is not built at {path}");
            return path;
        }
    }

    /// <summary>
    /// Runs a shell script on a virtual display of its own, which it shares with what it
    /// starts; the script gets the program's path as $1.
    /// </summary>
    public static (int ExitCode, string Output, string Errors) RunScriptOnDisplay(string script)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        List<string> command = [.. VirtualDisplay, "sh", "-c", script, "sh", ProgramPath];
        start.FileName = command[0];
        foreach (var a in command.Skip(1))
        {
            start.ArgumentList.Add(a);
        }

        return Wait(start, "script");
    }

    /// <summary>
    /// Runs the program to its end; with <paramref name="virtualDisplay"/> on a virtual display
    /// of its own, even when there is a display, so that no other window covers or takes its
    /// events (test assemblies run side by side).
    /// </summary>
    public static (int ExitCode, string Output, string Errors) Run(
        IEnumerable<string> args,
        bool removeDisplay = false,
        bool virtualDisplay = false,
        Dictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        List<string> command = virtualDisplay ? [.. VirtualDisplay, "dotnet"] : ["dotnet"];
        start.FileName = command[0];
        foreach (var a in command.Skip(1))
        {
            start.ArgumentList.Add(a);
        }

        start.ArgumentList.Add(ProgramPath);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        if (removeDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }

        foreach (var (name, value) in environment ?? [])
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        return Wait(start, $"ostrel {string.Join(' ', args)}");
    }

    /// <summary>
    /// Gives each run a data folder of its own (the resource update writes there, never into the
    /// user's home, and no run sees what an earlier one left) and an embedded dev back-end on a
    /// free port, so that programs started side by side never answer each other's requests.
    /// </summary>
    private static (int ExitCode, string Output, string Errors) Wait(ProcessStartInfo start, string what)
    {
        var dataHome = Directory.CreateTempSubdirectory("ostrel-desktop-data-");
        try
        {
            if ((start.Environment.TryGetValue("XDG_DATA_HOME", out var given) ? given : null) == Environment.GetEnvironmentVariable("XDG_DATA_HOME"))
            {
                start.Environment["XDG_DATA_HOME"] = dataHome.FullName;
            }

            start.Environment.TryAdd(HostSettings.EnvironmentPrefix + "DEVBACKEND", "127.0.0.1:0");
            start.Environment.TryAdd(HostSettings.EnvironmentPrefix + "DEVLOGINADDRESS", "127.0.0.1:0");
            start.Environment.TryAdd(HostSettings.EnvironmentPrefix + "DEVGATEADDRESS", "127.0.0.1:0");
            return WaitForExit(start, what);
        }
        finally
        {
            dataHome.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Runs the process to its end. The software GL stack under Xvfb now and then crashes inside
    /// window creation when the machine is loaded (a segmentation fault before the program says
    /// its window is open); such a start is tried once more. A crash after the window opened,
    /// or a second crash, is the test's result.
    /// </summary>
    private static (int ExitCode, string Output, string Errors) WaitForExit(ProcessStartInfo start, string what)
    {
        const int segmentationFault = 128 + 11;
        var result = WaitForExitOnce(start, what);
        if (result.ExitCode == segmentationFault && !result.Output.Contains(Desktop.DesktopProgram.WindowOpenLine, StringComparison.Ordinal)
            && !start.ArgumentList.Contains("--headless"))
        {
            Console.Error.WriteLine($"{what}: crashed while opening its window; starting it once more");
            result = WaitForExitOnce(start, what);
        }

        return result;
    }

    private static (int ExitCode, string Output, string Errors) WaitForExitOnce(ProcessStartInfo start, string what)
    {
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{what} did not end within {Timeout}");
        }

        return (process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Builds the packaged content and the dev back-end's server copy beside the program, as ./run does.</summary>
    public static void BuildContentBesideTheProgram()
    {
        var program = Path.GetDirectoryName(ProgramPath)!;
        var content = Path.Combine(RepositoryRoot, "content");
        ContentBuilder.ContentLayout.BuildPackaged(content, Path.Combine(program, "StreamingAssets"), minimum: false);
        using var signer = ContentBuilder.ManifestSigner.Open(Path.Combine(program, EmbeddedBackEnd.SigningKeyFile), create: true);
        ContentBuilder.ContentLayout.BuildServer(content, Path.Combine(program, "DevContent"), signer);
    }

    /// <summary>A loopback port free at the moment of asking.</summary>
    public static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}
