using System.Text.RegularExpressions;

namespace Desktop.Tests;

/// <summary>
/// The training dummy as a player meets it: it stands beside the spawn with a ring cast on the
/// ground and a sign over its head; the player walks up to it (a pick-up tip floats up on
/// arrival) and swings: the camera shakes, the dummy flies off trailing a streak and comes back
/// to its stand a few seconds later.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class DummyWindowTests
{
    private const string Script = """
        start_program
        focus_window
        wait_for "LoginPanel: selected server" || fail "no login panel"
        log_in "striker"
        wait_for "Dummy: standing at" || fail "no dummy"
        # The map's name caption covers the field for its first seconds.
        sleep 6
        tap Print Print
        wait_for "screenshot of this frame to" 1 || fail "no screenshot of the dummy"
        click 817 345
        wait_for "Player: arrived" || fail "no walk to the dummy"
        sleep 0.3
        tap space Space
        wait_for "Dummy: struck" || fail "the swing did not strike the dummy"
        sleep 0.4
        tap Print Print
        wait_for "screenshot of this frame to" 2 || fail "no screenshot of the flight"
        wait_for "Dummy: back on its stand" || fail "the dummy did not come back"
        sleep 0.5
        tap Print Print
        wait_for "screenshot of this frame to" 3 || fail "no screenshot of the dummy back"
        end_run
        """;

    [Fact]
    public void ASwingInReachShakesTheCameraAndFlingsTheDummyWhichComesBack()
    {
        DesktopProcess.BuildContentBesideTheProgram();
        var data = Directory.CreateTempSubdirectory("ostrel-dummy-").FullName;
        try
        {
            DesktopProcess.SkipFirstVisitGuide(data);
            var variables = $"XDG_DATA_HOME='{data}' LOG='{Path.Combine(data, "run.log")}'\nexport XDG_DATA_HOME";
            var (exit, output, errors) = DesktopProcess.RunScriptOnDisplay(variables + "\n" + DesktopProcess.InputSteps + Script);
            // The pictures are kept first, so a failed run can be looked at too.
            var shots = ScreenshotLine().Matches(output).Select(m => m.Groups[1].Value.Trim()).ToList();
            string[] names = ["dummy-standing.png", "dummy-flying.png", "dummy-back.png"];
            foreach (var (shot, name) in shots.Zip(names))
            {
                File.Copy(shot, Path.Combine(AppContext.BaseDirectory, name), overwrite: true);
            }

            Assert.True(exit == DesktopProgram.ExitOk, errors + output);
            Assert.DoesNotContain("[Error]", output, StringComparison.Ordinal);
            Assert.DoesNotContain("Scene data:", output, StringComparison.Ordinal);
            Assert.Equal(3, shots.Count);
            Assert.Contains("FloatText: tip +1 ", output, StringComparison.Ordinal);
            Assert.Contains("FloatText: tip Struck!", output, StringComparison.Ordinal);

            // The player stands still from the swing on, so the dummy's stand keeps its place on
            // the screen (right of the player): the dummy's orange is there before the swing's
            // flight takes it away and again once it is back.
            using var flying = Screenshot.Load(shots[1]);
            using var back = Screenshot.Load(shots[2]);
            static bool Dummy(Raylib_cs.Color p) => p.R > 170 && p.G is > 90 and < 175 && p.B < 110;
            var there = back.CountFromTop(650, 310, 80, 80, Dummy);
            var gone = flying.CountFromTop(650, 310, 80, 80, Dummy);
            Assert.True(there > 600, $"only {there} dummy pixels on its stand after it came back");
            Assert.True(gone < there / 3, $"{gone} dummy pixels on its stand during the flight ({there} once back)");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [GeneratedRegex(@"screenshot of this frame to (.+)")]
    private static partial Regex ScreenshotLine();
}
