using System.Globalization;
using System.Text.RegularExpressions;

namespace Desktop.Tests;

/// <summary>
/// The sample game's list and guidance widgets as a player meets them, by injected input: the
/// server picker on the login panel snapped by drags, the first-time guide on the map that lets
/// only the bag button be pressed, the 10,000-item bag scrolled and sent to its last item, and
/// the hidden developer console opened by tapping its code and running a line of Lua.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class UiListsWindowTests
{
    // Window points (from the top left): the picker's view, the bag button, the bag's "go to"
    // field and close button, the console's field and OK button, and the keypad cells of the
    // code 318752 (3 × 3 cells of the 1280 × 720 window, 1 2 3 along the top).
    private const string Script = """
        dotnet "$1" --frames 100000 > "$LOG" 2>&1 & pid=$!
        wait_for() { for i in $(seq $2); do grep -q "$1" "$LOG" && return 0; kill -0 $pid 2>/dev/null || return 1; sleep 0.1; done; return 1; }
        fail() { echo "script: $1"; kill $pid 2>/dev/null; wait $pid; cat "$LOG"; exit 3; }
        click() { xdotool mousemove --sync --window "$w" $1 $2 sleep 0.25 mousedown 1 sleep 0.1 mouseup 1 sleep 0.25; }
        drag() { xdotool mousemove --sync --window "$w" $1 $2 sleep 0.3 mousedown 1 sleep 0.1; for y in $3; do xdotool mousemove --sync --window "$w" $1 $y sleep 0.1; done; xdotool sleep 0.3 mouseup 1; }
        shot() { n=$(grep -c "screenshot of this frame" "$LOG"); xdotool keydown Print sleep 0.2 keyup Print; for i in $(seq 50); do [ $(grep -c "screenshot of this frame" "$LOG") -gt $n ] && return 0; sleep 0.1; done; fail "no screenshot"; }
        wait_for "ostrel: window open" 600 || fail "no window"
        w=$(timeout 30 xdotool search --sync --onlyvisible --name '^Ostrel$' | head -1)
        wait_for "LoginPanel: selected server" 1200 || fail "no login panel"
        xdotool windowraise "$w" windowfocus --sync "$w"
        drag 900 580 "570 540 520"
        wait_for "ServerPicker: snapped to line 1" 50 || fail "the picker did not snap to the second server"
        sleep 0.5; shot
        drag 900 520 "540 570 585"
        wait_for "ServerPicker: snapped to line 0" 50 || fail "the picker did not snap back to the first server"
        click 300 217; xdotool type --delay 80 "hero7"
        click 330 305
        wait_for "Guide: bag step shown" 300 || fail "no guide step on the first visit"
        sleep 0.5; shot
        click 1000 170; click 640 600
        sleep 1
        grep -q "Bag: opened" "$LOG" && fail "a press outside the guide's hole opened the bag"
        grep -q "Player: click on the ground" "$LOG" && fail "a press outside the guide's hole walked"
        click 1185 664
        wait_for "Guide: done" 50 || fail "the bag button under the hole did not press"
        drag 980 560 "540 500 460 420 380 350"
        sleep 1
        click 870 158; xdotool type --delay 100 "9999"; xdotool sleep 0.5 key Return
        wait_for "Bag: showing items 9980-9999" 50 || fail "the bag did not go to its last item"
        sleep 0.5; shot
        click 1170 88; sleep 1.3
        for p in "1066 120" "213 120" "640 600" "213 600" "640 360" "640 120"; do click $p; done
        wait_for "HiddenEnter: console opened" 30 || fail "the code did not open the console"
        click 550 102; xdotool type --delay 100 "ConsoleOpen"; sleep 1; click 930 102
        click 820 102; xdotool key --delay 100 End BackSpace BackSpace BackSpace BackSpace BackSpace BackSpace BackSpace BackSpace BackSpace BackSpace BackSpace BackSpace
        xdotool type --delay 100 "print(1)"; sleep 1; click 930 102
        wait_for "print: 1" 50 || fail "print(1) did not run"
        sleep 0.5; shot
        kill -TERM $pid; wait $pid; code=$?
        cat "$LOG"
        exit $code
        """;

    [Fact]
    public void ThePickerSnapsTheGuideLetsOnlyTheBagThroughTheBagRecyclesAndTheConsoleRunsLua()
    {
        DesktopProcess.BuildContentBesideTheProgram();
        var data = Directory.CreateTempSubdirectory("ostrel-lists-").FullName;
        try
        {
            var variables = $"XDG_DATA_HOME='{data}' LOG='{Path.Combine(data, "run.log")}'\nexport XDG_DATA_HOME";
            var (exit, output, errors) = DesktopProcess.RunScriptOnDisplay(variables + "\n" + Script);
            Assert.True(exit == DesktopProgram.ExitOk, errors + output);
            Assert.DoesNotContain("[Error]", output, StringComparison.Ordinal);

            // Each drag ended on a whole line (a multiple of the 48-unit line), reported with its index.
            var snaps = SnapLine().Matches(output);
            Assert.Equal(2, snaps.Count);
            Assert.All(snaps, s => Assert.Equal(0, float.Parse(s.Groups[2].Value, CultureInfo.InvariantCulture) % 48));
            Assert.Contains("LoginPanel: login as hero7 on server 1", output, StringComparison.Ordinal);

            // Outside the hole nothing happened (the script checked: no walk, no bag); inside, the button pressed.
            var shown = output.IndexOf("Guide: bag step shown", StringComparison.Ordinal);
            var done = output.IndexOf("Guide: done", StringComparison.Ordinal);
            Assert.True(shown > 0 && shown < done, output);
            Assert.DoesNotContain("Player: click on the ground", output[shown..done], StringComparison.Ordinal);
            Assert.True(output.IndexOf("Bag: opened, 10000 items in 25 views", StringComparison.Ordinal) > shown, output);

            // A drag on its items scrolled the bag on (the views rebound further down), "go to" reached the
            // last item; never more views than the 4 visible lines plus one, of 5.
            var showing = ShowingLine().Matches(output).Select(m => (First: int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), Alive: int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture))).ToList();
            Assert.Contains(showing, s => s.First is > 0 and < 9000);
            Assert.All(showing, s => Assert.InRange(s.Alive, 1, 25));
            Assert.Matches(@"Bag: item 9999 shown by view \d+_9999: \w+ x\d+", output);

            Assert.True(output.IndexOf("HiddenEnter: run print(1)", StringComparison.Ordinal) < output.IndexOf("print: 1", StringComparison.Ordinal), output);

            var shots = ScreenshotLine().Matches(output).Select(m => m.Groups[1].Value.Trim()).ToList();
            Assert.Equal(4, shots.Count);
            string[] names = ["lists-picker.png", "lists-guide.png", "lists-bag.png", "lists-console.png"];
            for (var i = 0; i < shots.Count; i++)
            {
                File.Copy(shots[i], Path.Combine(AppContext.BaseDirectory, names[i]), overwrite: true);
            }

            // The guide's cover darkens the map except in the hole around the bag button.
            using var guide = Screenshot.Load(shots[1]);
            var covered = guide.PixelFromTop(400, 400);
            var hole = guide.PixelFromTop(1105, 632);
            Assert.True(hole.G > covered.G + 40, $"the hole ({hole.G}) is no brighter than the cover ({covered.G})");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [GeneratedRegex(@"ServerPicker: snapped to line (\d+) at y (-?\d+)")]
    private static partial Regex SnapLine();

    [GeneratedRegex(@"Bag: showing items (\d+)-(\d+), (\d+) views alive")]
    private static partial Regex ShowingLine();

    [GeneratedRegex(@"screenshot of this frame to (\S+)")]
    private static partial Regex ScreenshotLine();
}
