namespace Desktop.Tests;

/// <summary>
/// The account field as a player uses it: a name typed and Enter pressed logs in (no click on the
/// button), and the next start of the program has that name filled in, so Enter alone logs in.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LoginAccountWindowTests
{
    // Two runs on one data folder (the script's XDG_DATA_HOME); each waits for what the program
    // logs, never for a fixed time. "xdotool key" presses and lets go at once: shorter than a frame.
    private const string Script = """
        run() {
            dotnet "$1" --frames 100000 > "$LOG" 2>&1 & pid=$!
            wait_for "ostrel: window open" 600 || fail "no window"
            w=$(timeout 30 xdotool search --sync --onlyvisible --name '^Ostrel$' | head -1)
            wait_for "LoginPanel: selected server" 1200 || fail "no login panel"
            xdotool windowraise "$w" windowfocus --sync "$w"
        }
        wait_for() { for i in $(seq $2); do grep -q "$1" "$LOG" && return 0; kill -0 $pid 2>/dev/null || return 1; sleep 0.1; done; return 1; }
        fail() { echo "script: $1"; kill $pid 2>/dev/null; wait $pid; cat "$LOG"; exit 3; }
        stop() { kill -TERM $pid; wait $pid; code=$?; cat "$LOG"; [ $code -eq 0 ] || exit $code; }
        run "$1"
        xdotool mousemove --sync --window "$w" 300 217 sleep 0.3 mousedown 1 sleep 0.2 mouseup 1 sleep 0.3 type --delay 60 "hero9"
        xdotool sleep 0.3 key Return
        wait_for "LoginManager: gate login accepted" 300 || fail "Enter did not log in"
        stop
        echo "script: second run"
        run "$1"
        wait_for "LoginPanel: last account hero9 filled in" 10 || fail "the account was not filled in"
        xdotool sleep 0.3 key Return
        wait_for "LoginManager: gate login accepted" 300 || fail "Enter did not log in with the filled-in account"
        stop
        """;

    [Fact]
    public void EnterLogsInAndTheNextStartFillsInTheAccount()
    {
        DesktopProcess.BuildContentBesideTheProgram();
        var data = Directory.CreateTempSubdirectory("ostrel-account-").FullName;
        try
        {
            var variables = $"XDG_DATA_HOME='{data}' LOG='{Path.Combine(data, "run.log")}'\nexport XDG_DATA_HOME";
            var (exit, output, errors) = DesktopProcess.RunScriptOnDisplay(variables + "\n" + Script);
            Assert.True(exit == DesktopProgram.ExitOk, errors + output);

            var second = output.IndexOf("script: second run", StringComparison.Ordinal);
            Assert.True(second > 0, output);
            var (first, next) = (output[..second], output[second..]);
            Assert.Contains("LoginPanel: login as hero9 on server 1", first, StringComparison.Ordinal);
            Assert.DoesNotContain("filled in", first, StringComparison.Ordinal);
            Assert.Contains("LoginPanel: last account hero9 filled in", next, StringComparison.Ordinal);
            Assert.Contains("LoginPanel: login as hero9 on server 1", next, StringComparison.Ordinal);
            Assert.DoesNotContain("[Error]", output, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
