using System.Globalization;
using System.Text.RegularExpressions;

namespace Desktop.Tests;

/// <summary>
/// The whole slice as a player meets it: the update, the login panel, a typed name and a click
/// on login, the account and gate logins, the map with the others walking about, a click on the
/// ground that the player walks along the mesh path, and a drop by the back-end in the middle
/// of the walk that the gate connection recovers from while the walk goes on.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class PlayableSliceWindowTests
{
    // Each step waits for what the program reports (see DesktopProcess.InputSteps) and gives up
    // when the program has ended; Print Screen saves the window's next frame.
    private const string Script = """
        start_program
        focus_window
        wait_for "LoginPanel: selected server" || fail "no login panel"
        type_account "hero7"
        tap Print Print
        wait_for "screenshot of this frame to" || fail "no screenshot of the login panel"
        click 330 305
        wait_for "MapScene: map field loaded" || fail "the map did not load"
        wait_for "Walkers: npc" || fail "nobody else on the map"
        click 1000 170
        wait_for "Player: click on the ground" || fail "the click on the ground was not taken"
        wait_for "Player: path found" || fail "no path"
        backend=$(sed -n 's/^ostrel: dev back-end on //p' "$LOG" | head -1)
        curl -s -X POST -H "X-Ostrel-Dev-Switch: 1" "$backend/dev/drop-game-connections" > "$DROP" || fail "the back-end did not take the drop"
        wait_for "LoginManager: session resumed" || fail "no reconnection"
        tap Print Print
        wait_for "Player: arrived" || fail "the player did not arrive"
        wait_for "screenshot of this frame to" 2 || fail "no screenshot of the map"
        end_run
        """;

    [Fact]
    public void APlayerLogsInWalksTheMapAndTheWalkSurvivesADrop()
    {
        DesktopProcess.BuildContentBesideTheProgram();
        var data = Directory.CreateTempSubdirectory("ostrel-slice-").FullName;
        try
        {
            DesktopProcess.SkipFirstVisitGuide(data);
            var drop = Path.Combine(data, "drop.txt");
            var variables = $"XDG_DATA_HOME='{data}' LOG='{Path.Combine(data, "run.log")}' DROP='{drop}'\nexport XDG_DATA_HOME";
            var (exit, output, errors) = DesktopProcess.RunScriptOnDisplay(variables + "\n" + DesktopProcess.InputSteps + Script);
            Assert.True(exit == DesktopProgram.ExitOk, errors + output);
            Assert.DoesNotContain("[Error]", output, StringComparison.Ordinal);

            // The network client told the scripts it was ready and, at the end, that it goes.
            Assert.Contains("Network: started", output, StringComparison.Ordinal);
            Assert.True(output.IndexOf("Network: unloaded", StringComparison.Ordinal) is var unloaded && unloaded > 0
                && unloaded < output.IndexOf("~GameManager was destroyed", StringComparison.Ordinal), "no orderly shutdown:\n" + output);

            // The scripts drove both logins and the gate put the player on the map.
            Assert.Contains("LoginPanel: login as hero7 on server 1", output, StringComparison.Ordinal);
            Assert.Matches(@"LoginManager: account \d+ logged in, gate 127\.0\.0\.1:\d+", output);
            Assert.Contains("LoginManager: gate login accepted", output, StringComparison.Ordinal);
            Assert.Contains("Walkers: npc", output, StringComparison.Ordinal);

            var click = Point(ClickLine().Match(output), output);
            var path = PathLine().Match(output);
            Assert.True(path.Success, output);
            Assert.True(int.Parse(path.Groups[1].Value, CultureInfo.InvariantCulture) >= 2, path.Value);
            var end = Point(path, output, first: 2);
            Assert.True(Distance2D(click, end) < 1.5f, $"path end {end} far from the click {click}");

            // The drop came while walking; the gate reconnected and re-authenticated before the
            // player arrived where the path ends, on the mesh.
            using (var answer = System.Text.Json.JsonDocument.Parse(File.ReadAllText(drop)))
            {
                Assert.True(answer.RootElement.GetProperty("dropped").GetInt32() >= 1, "the back-end dropped nothing");
            }

            var walked = output.IndexOf(path.Value, StringComparison.Ordinal);
            var broken = output.IndexOf("LoginManager: gate connection lost, reconnecting", StringComparison.Ordinal);
            var resumed = output.IndexOf("LoginManager: session resumed", StringComparison.Ordinal);
            var arrival = ArrivedLine().Match(output);
            Assert.True(arrival.Success, output);
            Assert.True(walked < broken && broken < resumed && resumed < arrival.Index, "drop, reconnection and arrival out of order:\n" + output);
            var arrived = Point(arrival, output);
            Assert.True(Distance2D(arrived, end) < 0.05f, $"arrived at {arrived}, the path ends at {end}");
            Assert.True(float.Parse(arrival.Groups[4].Value, CultureInfo.InvariantCulture) is >= 0 and < 0.05f, arrival.Value);
            var start = Point(LoadedLine().Match(output), output);
            Assert.True(Distance2D(start, arrived) > 10f, $"the player hardly moved: {start} -> {arrived}");

            var shots = ScreenshotLine().Matches(output).Select(m => m.Groups[1].Value.Trim()).ToList();
            Assert.Equal(2, shots.Count);
            KeepForLooking(shots[0], "slice-login.png");
            KeepForLooking(shots[1], "slice-map.png");
            using (var login = Screenshot.Load(shots[0]))
            {
                var typed = login.CountFromTop(110, 200, 100, 30, p => p.R < 90 && p.G < 90 && p.B < 90);
                Assert.True(typed > 40, $"only {typed} dark pixels of the typed account name");
            }

            using var map = Screenshot.Load(shots[1]);
            var ground = map.CountFromTop(0, 60, 1280, 600, p => p.G > p.R + 40 && p.G > p.B + 40);
            Assert.True(ground > 100_000, $"only {ground} ground pixels");
            var hudText = map.CountFromTop(10, 8, 900, 28, p => p.R > 220 && p.G > 220 && p.B > 220);
            Assert.True(hudText > 300, $"only {hudText} pixels of the connection line");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    // The screenshots stay beside the test assembly, to be looked at after a run.
    private static void KeepForLooking(string shot, string name) =>
        File.Copy(shot, Path.Combine(AppContext.BaseDirectory, name), overwrite: true);

    private static (float X, float Y, float Z) Point(Match match, string output, int first = 1)
    {
        Assert.True(match.Success, output);
        float At(int i) => float.Parse(match.Groups[first + i].Value, CultureInfo.InvariantCulture);
        return (At(0), At(1), At(2));
    }

    private static float Distance2D((float X, float Y, float Z) a, (float X, float Y, float Z) b) =>
        MathF.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Z - b.Z) * (a.Z - b.Z)));

    [GeneratedRegex(@"MapScene: map field loaded, player at (-?[\d.]+) (-?[\d.]+) (-?[\d.]+)")]
    private static partial Regex LoadedLine();

    [GeneratedRegex(@"Player: click on the ground at (-?[\d.]+) (-?[\d.]+) (-?[\d.]+)")]
    private static partial Regex ClickLine();

    [GeneratedRegex(@"Player: path found, (\d+) corners to (-?[\d.]+) (-?[\d.]+) (-?[\d.]+)")]
    private static partial Regex PathLine();

    [GeneratedRegex(@"Player: arrived at (-?[\d.]+) (-?[\d.]+) (-?[\d.]+), (-?[\d.]+) m off the mesh")]
    private static partial Regex ArrivedLine();

    [GeneratedRegex(@"screenshot of this frame to (\S+)")]
    private static partial Regex ScreenshotLine();
}
