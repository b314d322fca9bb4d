using System.Diagnostics;
using Ostrel;
using TestSupport;

namespace Desktop.Tests;

/// <summary>Starts the built desktop program as its own process, as ./run does.</summary>
internal static class DesktopProcess
{
    public static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    // -noreset: a bare X server resets when its last client leaves, and a window opened during
    // the reset fails ("Failed to open display"); the program's own display check is such a
    // client, and so is a program that a script starts after another.
    private static readonly string[] VirtualDisplay = ["xvfb-run", "-a", "-s", "-screen 0 1280x720x24 -noreset"];

    /// <summary>
    /// Shell functions for scripts that drive the program ($1): `start_program args` runs it with
    /// --log-input, its output in $LOG and its process id in $pid, until its window is open (a
    /// start that crashes in window creation, as the software GL stack now and then does on a
    /// loaded machine, is tried once more, as <see cref="Run"/> does); `focus_window` finds the
    /// window ($w). Every step waits for what the program reports rather than for a time: a
    /// button or key stays down until the program has logged it going down, so a slow frame on a
    /// busy machine cannot swallow an event. A wait gives up after about 60 s or when the
    /// program has ended.
    /// </summary>
    public const string InputSteps = """
        PROGRAM="$1"
        start_program() {
          for try in 1 2; do
            dotnet "$PROGRAM" --log-input "$@" > "$LOG" 2>&1 & pid=$!
            wait_for "ostrel: window open" && return 0
            wait $pid; code=$?
            if [ $code -eq 139 ] && [ $try -eq 1 ]; then echo "script: the program crashed while opening its window; starting it once more" >&2; continue; fi
            cat "$LOG"; exit $code
          done
        }
        seen() { grep -c -- "$1" "$LOG"; }
        await_more() { for i in $(seq 1200); do [ "$(seen "$1")" -gt "$2" ] && return 0; kill -0 $pid 2>/dev/null || return 1; sleep 0.05; done; return 1; }
        wait_for() { await_more "$1" $((${2:-1} - 1)); }
        fail() { echo "script: $1"; kill $pid 2>/dev/null; wait $pid; cat "$LOG"; exit 3; }
        button_down() { n=$(seen "input: touch $1 Began"); xdotool mousedown 1; await_more "input: touch $1 Began" $n || fail "button down (touch $1) not seen"; }
        button_up() { n=$(seen "input: touch $1 Ended"); xdotool mouseup 1; await_more "input: touch $1 Ended" $n || fail "button up (touch $1) not seen"; }
        key_down() { n=$(seen "input: key down $2\$"); xdotool keydown $1; await_more "input: key down $2\$" $n || fail "key $2 down not seen"; }
        key_up() { n=$(seen "input: key up $2\$"); xdotool keyup $1; await_more "input: key up $2\$" $n || fail "key $2 up not seen"; }
        click() { xdotool mousemove --sync --window "$w" $1 $2; button_down 0; button_up 0; }
        tap() { key_down $1 $2; key_up $1 $2; }
        # Ends the run: waits until every screenshot the program announced is written, then stops it and passes its log and exit status on.
        end_run() {
          for shot in $(sed -n 's/.*screenshot of this frame to //p' "$LOG"); do
            for i in $(seq 600); do [ -s "$shot" ] && break; sleep 0.1; done
          done
          kill -TERM $pid; wait $pid; code=$?
          cat "$LOG"
          exit $code
        }
        # The login panel's account field (typed into) and its login button, where the panel lays them out.
        type_account() { click 300 217; xdotool type --delay 80 "$1"; }
        log_in() { type_account "$1"; click 330 305; }
        focus_window() { w=$(timeout 30 xdotool search --sync --onlyvisible --name '^Ostrel$' | head -1); [ -n "$w" ] || fail "no window"; xdotool windowraise "$w" windowfocus --sync "$w"; }

        """;

    /// <summary>The checkout's root folder, the one holding Ostrel.slnx.</summary>
    public static string RepositoryRoot => Checkout.Root;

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
    /// <summary>
    /// Marks the map's first-visit guide as done in the data folder <paramref name="xdgDataHome"/>,
    /// for runs that play on the map past it (the guide itself is UiListsWindowTests'), and stores
    /// the other whole-number preferences given.
    /// </summary>
    public static void SkipFirstVisitGuide(string xdgDataHome, params (string Key, int Value)[] preferences)
    {
        Directory.CreateDirectory(Path.Combine(xdgDataHome, "ostrel"));
        var entries = preferences.Prepend((Key: "Ostrel_GuideBag", Value: 1)).Select(p => $"\"{p.Key}\": {{\"int\": {p.Value}}}");
        File.WriteAllText(Path.Combine(xdgDataHome, "ostrel", "Preferences.json"), "{" + string.Join(", ", entries) + "}");
    }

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
