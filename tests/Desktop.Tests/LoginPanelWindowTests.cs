using System.Text.RegularExpressions;
using Desktop.Input;
using Desktop.Start;

namespace Desktop.Tests;

/// <summary>
/// The sample game as a player first meets it: a fresh data folder, the real resource update
/// against the embedded dev back-end, then the scripts' login panel out of "ui/login.bundle",
/// filled from the downloaded login lists; an account name typed into it and the button pressed.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LoginPanelWindowTests
{
    private const string Account = "hero7";

    // Waits for the scripts to log the last server row, clicks into the account input, types the
    // name (window pixels from the top left) and saves the next frame with Print Screen; the run
    // ends once the picture is written. Pressing the login button leaves the panel for the map,
    // which PlayableSliceWindowTests covers.
    private const string Script = """
        start_program
        focus_window
        wait_for "LoginPanel: server $LAST " || fail "no server rows"
        type_account "$ACCOUNT"
        tap Print Print
        wait_for "screenshot of this frame to" || fail "no screenshot asked"
        shot=$(sed -n 's/.*screenshot of this frame to //p' "$LOG" | head -1)
        for i in $(seq 600); do [ -s "$shot" ] && break; sleep 0.1; done
        kill -TERM $pid; wait $pid; code=$?
        cat "$LOG"
        exit $code
        """;

    [Fact]
    public void TheFirstRunUpdatesThenShowsTheLoginPanelFilledFromTheLoginLists()
    {
        DesktopProcess.BuildContentBesideTheProgram();
        var data = Directory.CreateTempSubdirectory("ostrel-login-panel-").FullName;
        try
        {
            var servers = DevServer.LoginLists.ServerList.Split('\n').Select(line => line.Split('#')).Select(f => (Id: f[0], Name: f[1], Host: f[2])).ToList();
            var variables = $"export XDG_DATA_HOME='{data}' OSTREL_DEVBACKEND='127.0.0.1:{DesktopProcess.FreePort()}'\nLOG='{Path.Combine(data, "run.log")}' LAST='{servers[^1].Id}' ACCOUNT='{Account}'";
            var (exit, output, errors) = DesktopProcess.RunScriptOnDisplay(variables + "\n" + DesktopProcess.InputSteps + Script);
            Assert.True(exit == DesktopProgram.ExitOk, errors + output);

            // Every server of the list names the gate the embedded back-end really listens on.
            var gate = Regex.Match(output, @"ostrel: game servers on login \S+, gate 127\.0\.0\.1:(\d+)");
            Assert.True(gate.Success, output);

            // The update really ran: the changed Main.lua and the new logic bundle came down.
            Assert.Contains("Main.lua: updated scripts started, logic from the update", output, StringComparison.Ordinal);
            Assert.Contains("being download>", output, StringComparison.Ordinal);
            foreach (var server in servers)
            {
                Assert.Contains($"LoginPanel: server {server.Id} {server.Name} {server.Host}:{gate.Groups[1].Value}", output, StringComparison.Ordinal);
            }

            Assert.Contains("LoginPanel: announcement 欢迎  2020-05-01 / 开发服务器已就绪", output, StringComparison.Ordinal);
            Assert.DoesNotContain("[Error]", output, StringComparison.Ordinal);

            var shotPath = Regex.Match(output, ScreenshotKey.LogPrefix + @"(\S+)");
            Assert.True(shotPath.Success, output);
            using var shot = Screenshot.Load(shotPath.Groups[1].Value);
            AssertPanelPixels(shot, servers.Count);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static void AssertPanelPixels(Screenshot shot, int serverCount)
    {
        // Regions in window pixels from the top left, as the panel template lays them out.
        var button = shot.PixelFromTop(330, 285);
        Assert.True(button.R > 180 && button.G is > 80 and < 160 && button.B < 90, $"login button not orange: {button}");
        var input = shot.PixelFromTop(530, 217);
        Assert.True(input.R > 200 && input.G > 200 && input.B > 200, $"account input not light: {input}");

        // The typed name: dark glyph pixels at the input's left, where the placeholder was grey.
        var typed = shot.CountFromTop(110, 200, 100, 30, p => p.R < 90 && p.G < 90 && p.B < 90);
        Assert.True(typed > 40, $"only {typed} dark pixels of the typed account name");

        // One blue row per server, each with white name glyphs at its left.
        for (var row = 0; row < serverCount; row++)
        {
            var top = 418 + (row * 56);
            var fill = shot.PixelFromTop(300, top + 4);
            Assert.True(fill.B > fill.R + 40, $"server row {row + 1} not blue: {fill}");
            var name = shot.CountFromTop(115, top + 10, 110, 28, p => p.R > 220 && p.G > 220 && p.B > 220);
            Assert.True(name > 40, $"only {name} name pixels in server row {row + 1}");
        }

        var empty = shot.PixelFromTop(300, 418 + (serverCount * 56) + 20);
        Assert.False(empty.B > empty.R + 40, $"a row below the {serverCount} servers: {empty}");

        // The announcement body holds the notice's title and content in light text.
        var notice = shot.CountFromTop(640, 145, 200, 50, p => p.R > 200 && p.G > 200 && p.B > 200);
        Assert.True(notice > 100, $"only {notice} announcement pixels");
    }
}
