using System.Text.RegularExpressions;
using DevServer;
using DevServer.Game;

namespace Desktop.Tests;

/// <summary>
/// The ways in that go wrong, against a dev back-end this test runs itself so that it can turn
/// faults on and off while the program plays: a login server that does not answer (the attempt
/// times out and the button works again), and a gate that no longer knows the session when the
/// connection comes back (the player is taken back to the login panel and can log in again).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LoginFailureWindowTests
{
    // Each step waits for what the program reports (see DesktopProcess.InputSteps).
    private const string Script = """
        start_program
        focus_window
        wait_for "LoginPanel: selected server" || fail "no login panel"
        log_in "hero7"
        wait_for "login failed: no answer from the server" || fail "the silent login server was waited on for ever"
        for i in $(seq 600); do [ -e "$ANSWERING" ] && break; sleep 0.1; done
        click 340 305
        wait_for "MapScene: map field loaded" || fail "the second try did not reach the map"
        wait_for "LoginPanel: selected server" 2 || fail "no way back to the login panel"
        click 350 305
        wait_for "MapScene: map field loaded" 2 || fail "logging in again did not reach the map"
        kill -TERM $pid; wait $pid; code=$?
        cat "$LOG"
        exit $code
        """;

    [Fact]
    public async Task ASilentLoginServerAndARefusedReconnectionBothLeadBackToAWorkingLogin()
    {
        DesktopProcess.BuildContentBesideTheProgram();
        using var servers = GameServers.Start(new GameServerSettings("127.0.0.1:0", "127.0.0.1:0", Walkers: 2));
        var content = Path.Combine(Path.GetDirectoryName(DesktopProcess.ProgramPath)!, "DevContent");
        await using var backEnd = await DevBackEnd.StartAsync("127.0.0.1:0", content, gameServers: servers);
        var data = Directory.CreateTempSubdirectory("ostrel-login-failure-").FullName;
        var log = Path.Combine(data, "run.log");
        var answering = Path.Combine(data, "answering");
        try
        {
            DesktopProcess.SkipFirstVisitGuide(data);
            // Longer than the scripts wait for a login reply.
            servers.Login.Faults.ReplyDelay = TimeSpan.FromSeconds(30);
            var variables = $"""
                export XDG_DATA_HOME='{data}' OSTREL_EMBEDDEDDEVBACKEND=false OSTREL_DEVBACKEND='{backEnd.HostAndPort}'
                LOG='{log}' ANSWERING='{answering}'
                """;
            var run = Task.Run(() => DesktopProcess.RunScriptOnDisplay(variables + "\n" + DesktopProcess.InputSteps + Script));

            // The first attempt timed out: the login server answers again for the second.
            WaitInLog(run, log, "login failed: no answer from the server");
            servers.Login.Faults.ReplyDelay = TimeSpan.Zero;
            File.WriteAllText(answering, "");

            // On the map: a new login elsewhere makes the session's token stale, then the
            // connection drops; the re-authentication is refused.
            WaitInLog(run, log, "MapScene: map field loaded");
            servers.Accounts.Login("hero7");
            servers.Gate.Faults.DropConnections();

            var (exit, output, errors) = await run;
            Assert.True(exit == DesktopProgram.ExitOk, errors + output);
            Assert.DoesNotContain("[Error]", output, StringComparison.Ordinal);
            string[] steps =
            [
                "LoginPanel: login as hero7",
                "LoginManager: login failed: no answer from the server while logging in",
                "LoginPanel: login as hero7",
                "MapScene: map field loaded",
                "LoginManager: gate connection lost, reconnecting",
                "LoginManager: gate reconnected",
                "MapScene: left field",
                "LoginManager: login failed: the gate refused the reconnection",
                "LoginPanel: started",
                // Not typed again: the panel came back with the account filled in.
                "LoginPanel: login as hero7",
                "MapScene: map field loaded",
                "~GameManager was destroyed",
            ];
            var at = 0;
            foreach (var step in steps)
            {
                var next = output.IndexOf(step, at, StringComparison.Ordinal);
                Assert.True(next >= 0, $"no \"{step}\" after position {at}:\n{output}");
                at = next + step.Length;
            }

            Assert.Equal(3, Regex.Count(output, "LoginPanel: login as hero7"));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    // The program's log, as the script writes it, until the line appears (or the run ended).
    private static void WaitInLog(Task<(int ExitCode, string Output, string Errors)> run, string log, string line)
    {
        var deadline = DateTime.UtcNow + DesktopProcess.Timeout;
        while (!(File.Exists(log) && ReadShared(log).Contains(line, StringComparison.Ordinal)))
        {
            Assert.False(run.IsCompleted, $"the run ended before \"{line}\":\n{(run.IsCompleted ? run.Result.Errors + run.Result.Output : "")}");
            Assert.True(DateTime.UtcNow < deadline, $"no \"{line}\" in time");
            Thread.Sleep(50);
        }
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
