/*
 * Runs the real program on a virtual display against a throwaway copy of the content folder and
 * saves its login panel script twice, first broken and then edited. The shell script drives the
 * program and takes three screenshots; the C# test prepares the files, passes their paths in as
 * shell variables and then judges the printed log and the pictures. The log proves the order of
 * refusal, rebuild and reimport, while pixel counts prove what the player saw. The screenshots are
 * told apart by their order alone.
 */
using System.Text.RegularExpressions;

namespace Desktop.Tests;

/// <summary>
/// Script hot reload in the running program: a script of the watched content folder saved with
/// a syntax error is reported on screen while the old code runs on; saved again with a change,
/// it reaches the running scripts and what they show changes, without a restart.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class ScriptHotReloadWindowTests
{
    /// <summary>
    /// Each step waits for a log line before the next one acts. wait_for searches the whole log, so
    /// a text that was already printed would pass at once; it polls every 0.1 s (600 tries are
    /// about a minute) and gives up early if the program dies. shot counts the screenshot lines
    /// before it presses the key and waits for one more, so an earlier picture is not taken for the
    /// new one. fail prints the log and exits with 3, which the test reports.
    /// </summary>
    private const string Script = """
        OSTREL_SCRIPTHOTRELOAD="$CONTENT" dotnet "$1" --frames 100000 > "$LOG" 2>&1 & pid=$!
        wait_for() { for i in $(seq $2); do grep -q "$1" "$LOG" && return 0; kill -0 $pid 2>/dev/null || return 1; sleep 0.1; done; return 1; }
        fail() { echo "script: $1"; kill $pid 2>/dev/null; wait $pid; cat "$LOG"; exit 3; }
        shot() { n=$(grep -c "screenshot of this frame to" "$LOG"); xdotool keydown Print sleep 0.2 keyup Print; for i in $(seq 100); do [ "$(grep -c "screenshot of this frame to" "$LOG")" -gt "$n" ] && return 0; sleep 0.1; done; fail "no screenshot $2"; }
        wait_for "ostrel: window open" 600 || fail "no window"
        w=$(timeout 30 xdotool search --sync --onlyvisible --name '^Ostrel$' | head -1)
        wait_for "LoginPanel: selected server" 1200 || fail "no login panel"
        wait_for "ScriptHotReload: watching" 50 || fail "the scripts are not watched"
        xdotool windowraise "$w" windowfocus --sync "$w"
        sleep 0.5; shot "before"
        cp "$PANEL" "$ORIGINAL"
        { cat "$ORIGINAL"; echo "function LoginPanel.OnReimport( end"; } > "$PANEL"
        wait_for "ScriptHotReload: LoginPanel.lua:" 100 || fail "the syntax error was not reported"
        sleep 0.5; shot "error"
        { cat "$ORIGINAL"; cat "$EDIT"; } > "$PANEL"
        wait_for "LoginPanel: panel recoloured" 100 || fail "the edit did not reach the scripts"
        sleep 0.5; shot "after"
        kill -TERM $pid; wait $pid; code=$?
        cat "$LOG"
        exit $code
        """;

    // What the edit adds to the login panel's module: its panel turns green when it is reloaded.
    private const string Edit = """

        function LoginPanel.OnReimport()
          LoginPanel.sceneObject:GetComponent(helper.GetType("Engine.UI.Image")).color = Engine.Color(0.1, 0.7, 0.2, 1)
          Log.Info("LoginPanel", "panel recoloured")
        end
        """;

    [Fact]
    public void ASavedScriptChangesTheRunningGameAndOneThatDoesNotCompileIsShownWhileTheOldCodeRuns()
    {
        DesktopProcess.BuildContentBesideTheProgram();
        var data = Directory.CreateTempSubdirectory("ostrel-hotreload-test-").FullName;
        try
        {
            var content = Path.Combine(data, "content");
            // The script overwrites LoginPanel.lua, so the program watches a copy and the
            // repository's content stays untouched. Relative paths are kept:
            // content/lua/ui/LoginPanel.lua lands in the same place under the temporary folder.
            foreach (var file in Directory.GetFiles(Path.Combine(DesktopProcess.RepositoryRoot, "content"), "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(content, Path.GetRelativePath(Path.Combine(DesktopProcess.RepositoryRoot, "content"), file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }

            // The edit is appended to the saved original, not to the broken file. Its leading
            // blank line keeps it off the original's last line even if that has no line break.
            File.WriteAllText(Path.Combine(data, "edit.lua"), Edit + "\n");
            // Only XDG_DATA_HOME is exported to the program; the other names stay in the shell,
            // which hands CONTENT on as OSTREL_SCRIPTHOTRELOAD. The single quotes keep a path with
            // spaces in one piece.
            var variables = $"""
                XDG_DATA_HOME='{data}' LOG='{Path.Combine(data, "run.log")}' CONTENT='{content}'
                PANEL='{Path.Combine(content, "lua", "ui", "LoginPanel.lua")}' ORIGINAL='{Path.Combine(data, "LoginPanel.lua")}' EDIT='{Path.Combine(data, "edit.lua")}'
                export XDG_DATA_HOME
                """;
            var (exit, output, errors) = DesktopProcess.RunScriptOnDisplay(variables + "\n" + Script);
            Assert.True(exit == DesktopProgram.ExitOk, errors + output);

            // The broken save was refused without a reimport, the good one rebuilt and reimported.
            var refused = output.IndexOf("ScriptHotReload: LoginPanel.lua:", StringComparison.Ordinal);
            var rebuilt = output.IndexOf("ScriptHotReload: LoginPanel.lua rebuilt into lua/lua_ui.bundle", StringComparison.Ordinal);
            var reimported = output.IndexOf("Reimport: LoginPanel.lua reimported", StringComparison.Ordinal);
            // A missing line has index -1 and breaks this chain too, so it checks presence as well
            // as order.
            Assert.True(refused > 0 && refused < rebuilt && rebuilt < reimported, output);
            Assert.Single(Regex.Matches(output, "Reimport: LoginPanel.lua reimported"));
            Assert.Contains("the old code keeps running", output, StringComparison.Ordinal);

            // In the order the script took them: 0 before any save, 1 with the syntax error, 2
            // after the good edit.
            var shots = ScreenshotLine().Matches(output).Select(m => m.Groups[1].Value.Trim()).ToList();
            Assert.Equal(3, shots.Count);
            // Copied out because the finally block deletes the data folder.
            File.Copy(shots[1], Path.Combine(AppContext.BaseDirectory, "hotreload-error.png"), overwrite: true);
            File.Copy(shots[2], Path.Combine(AppContext.BaseDirectory, "hotreload-after.png"), overwrite: true);
            static bool Red(Raylib_cs.Color p) => p.R > 200 && p.G < 110 && p.B < 110;
            // The panel's dark sprite tinted green, in its margin below the lists.
            static bool Green(Raylib_cs.Color p) => p.G > p.R + 12 && p.G > p.B + 5;
            using var before = Screenshot.Load(shots[0]);
            using var error = Screenshot.Load(shots[1]);
            using var after = Screenshot.Load(shots[2]);
            // The error line is looked for in the top 70 rows. Red that was there before is
            // counted first, so only the increase is taken as the message.
            var redBefore = before.CountFromTop(0, 0, 1280, 70, Red);
            var redError = error.CountFromTop(0, 0, 1280, 70, Red);
            Assert.True(redError > redBefore + 200, $"the error line is not on screen: {redBefore} red pixels before, {redError} with the error");
            // This strip holds 1140 × 30 = 34,200 pixels, so more than 25,000 green ones means
            // that about three quarters of it changed colour.
            var greenBefore = before.CountFromTop(70, 640, 1140, 30, Green);
            var greenAfter = after.CountFromTop(70, 640, 1140, 30, Green);
            Assert.True(greenBefore < 1000 && greenAfter > 25_000, $"the edit changed nothing on screen: {greenBefore} green pixels before, {greenAfter} after");
            Assert.True(after.CountFromTop(0, 0, 1280, 70, Red) < redError / 4, "the error line stayed after a good save");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [GeneratedRegex(@"screenshot of this frame to (\S+)")]
    private static partial Regex ScreenshotLine();
}
