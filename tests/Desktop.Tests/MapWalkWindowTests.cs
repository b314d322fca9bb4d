using System.Globalization;
using System.Text.RegularExpressions;
using Desktop.Start;

namespace Desktop.Tests;

/// <summary>
/// The first steps on the map: past the login panel the scripts load the field's navigation mesh,
/// draw its ground with the player's box and a following camera; a click on the ground asks the
/// mesh for a path and the player walks it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class MapWalkWindowTests
{
    // Logs in as in the login panel test, waits for the map, then clicks a ground point up and
    // right of the player (the window's centre) and lets the program run on until its last frame.
    private const string Script = """
        XDG_DATA_HOME="$DATA" OSTREL_DEVBACKEND="$BACKEND" dotnet "$1" --frames 900 --screenshot "$SHOT" > "$LOG" 2>&1 & pid=$!
        w=$(xdotool search --sync --name '^Ostrel$' | head -1)
        for i in $(seq 400); do grep -q "LoginPanel: server $LAST " "$LOG" && break; sleep 0.2; done
        xdotool windowraise "$w" windowfocus "$w" mousemove --window "$w" 300 217 sleep 0.3 mousedown 1 sleep 0.3 mouseup 1 \
            sleep 0.3 type --delay 80 "hero7"
        xdotool sleep 0.3 mousemove --window "$w" 330 305 sleep 0.3 mousedown 1 sleep 0.3 mouseup 1
        for i in $(seq 100); do grep -q "MapWalk: map loaded" "$LOG" && break; sleep 0.2; done
        xdotool sleep 0.5 mousemove --window "$w" 820 260 sleep 0.3 mousedown 1 sleep 0.2 mouseup 1
        wait $pid; code=$?
        cat "$LOG"
        exit $code
        """;

    [Fact]
    public void AClickOnTheGroundWalksThePlayerAlongTheMeshPathToThePoint()
    {
        DesktopProcess.BuildContentBesideTheProgram();
        var data = Directory.CreateTempSubdirectory("ostrel-map-walk-").FullName;
        var shotPath = Path.Combine(data, "map.png");
        try
        {
            var last = DevServer.LoginLists.ServerList.Split('\n')[^1].Split('#')[0];
            var variables = $"DATA='{data}' BACKEND='127.0.0.1:{DesktopProcess.FreePort()}' SHOT='{shotPath}' LOG='{Path.Combine(data, "run.log")}' LAST='{last}'";
            var (exit, output, errors) = DesktopProcess.RunScriptOnDisplay(variables + "\n" + Script);
            Assert.True(exit == DesktopProgram.ExitOk, errors + output);
            Assert.Contains("LoginPanel: login as hero7", output, StringComparison.Ordinal);
            Assert.Contains("Network.Start", output, StringComparison.Ordinal);
            Assert.Contains("MapWalk: map loaded", output, StringComparison.Ordinal);
            Assert.DoesNotContain("[Error]", output, StringComparison.Ordinal);

            var click = Point(ClickLine().Match(output), output);
            var path = PathLine().Match(output);
            Assert.True(path.Success, "no path found: " + output);
            Assert.True(int.Parse(path.Groups[1].Value, CultureInfo.InvariantCulture) >= 2, path.Value);
            var end = Point(path, output, first: 2);
            var arrived = Point(ArrivedLine().Match(output), output);

            // The path ends near the clicked point (the mesh's nearest spot) and the player reached its end.
            Assert.True(Distance2D(click, end) < 1.5f, $"path end {end} far from the click {click}");
            Assert.True(Distance2D(arrived, end) < 0.1f, $"arrived at {arrived}, the path ends at {end}");
            var start = Point(LoadedLine().Match(output), output);
            Assert.True(Distance2D(start, arrived) > 5f, $"the player hardly moved: {start} -> {arrived}");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static (float X, float Y, float Z) Point(Match match, string output, int first = 1)
    {
        Assert.True(match.Success, output);
        float At(int i) => float.Parse(match.Groups[first + i].Value, CultureInfo.InvariantCulture);
        return (At(0), At(1), At(2));
    }

    private static float Distance2D((float X, float Y, float Z) a, (float X, float Y, float Z) b) =>
        MathF.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Z - b.Z) * (a.Z - b.Z)));

    [GeneratedRegex(@"MapWalk: map loaded, player at (-?[\d.]+) (-?[\d.]+) (-?[\d.]+)")]
    private static partial Regex LoadedLine();

    [GeneratedRegex(@"MapWalk: click on the ground at (-?[\d.]+) (-?[\d.]+) (-?[\d.]+)")]
    private static partial Regex ClickLine();

    [GeneratedRegex(@"MapWalk: path found, (\d+) corners to (-?[\d.]+) (-?[\d.]+) (-?[\d.]+)")]
    private static partial Regex PathLine();

    [GeneratedRegex(@"MapWalk: arrived at (-?[\d.]+) (-?[\d.]+) (-?[\d.]+)")]
    private static partial Regex ArrivedLine();
}
