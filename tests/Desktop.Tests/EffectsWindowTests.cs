using System.Text.RegularExpressions;

namespace Desktop.Tests;

/// <summary>
/// The map's effects as a player meets them: entering the map shows its caption over the field,
/// which fades away after its five seconds; Space swings the sword, and the swing's ribbon lights
/// the ground around the player and fades after it; a right click swings again.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class EffectsWindowTests
{
    private const string Script = """
        dotnet "$1" --frames 100000 > "$LOG" 2>&1 & pid=$!
        wait_for() { for i in $(seq $2); do grep -q "$1" "$LOG" && return 0; kill -0 $pid 2>/dev/null || return 1; sleep 0.1; done; return 1; }
        shots() { grep -c "screenshot of this frame to" "$LOG"; }
        shoot() { n=$(shots); xdotool keydown Print sleep 0.1 keyup Print; for i in $(seq 50); do [ "$(shots)" -gt "$n" ] && return 0; sleep 0.1; done; return 1; }
        fail() { echo "script: $1"; kill $pid 2>/dev/null; wait $pid; cat "$LOG"; exit 3; }
        wait_for "ostrel: window open" 600 || fail "no window"
        w=$(timeout 30 xdotool search --sync --onlyvisible --name '^Ostrel$' | head -1)
        wait_for "LoginPanel: selected server" 1200 || fail "no login panel"
        xdotool windowraise "$w" windowfocus --sync "$w" mousemove --sync --window "$w" 300 217 sleep 0.3 mousedown 1 sleep 0.2 mouseup 1 sleep 0.3 type --delay 60 "flare"
        xdotool mousemove --sync --window "$w" 330 305 sleep 0.3 mousedown 1 sleep 0.2 mouseup 1
        wait_for "MapEffects: caption and ambient effects of field up" 300 || fail "no caption"
        sleep 2
        shoot || fail "no screenshot of the caption"
        sleep 5
        shoot || fail "no screenshot after the caption"
        xdotool key space
        wait_for "Swing: swing 1" 50 || fail "no swing on Space"
        sleep 0.2
        shoot || fail "no screenshot of the swing"
        sleep 0.6
        shoot || fail "no screenshot after the swing"
        sleep 0.6
        xdotool mousemove --sync --window "$w" 900 500 sleep 0.2 mousedown 3 sleep 0.1 mouseup 3
        wait_for "Swing: swing 2" 50 || fail "no swing on a right click"
        sleep 0.5
        kill -TERM $pid; wait $pid; code=$?
        cat "$LOG"
        exit $code
        """;

    [Fact]
    public void TheCaptionShowsTheMapNameAndFadesAndASwingLeavesATrail()
    {
        DesktopProcess.BuildContentBesideTheProgram();
        var data = Directory.CreateTempSubdirectory("ostrel-effects-").FullName;
        try
        {
            // At the low quality: the braziers' white flames (high and middle) stand where the caption's letters are counted.
            DesktopProcess.SkipFirstVisitGuide(data, ("Ostrel_RenderQuality", 0));
            var backEnd = DesktopProcess.FreePort();
            var variables = $"XDG_DATA_HOME='{data}' LOG='{Path.Combine(data, "run.log")}' OSTREL_DEVBACKEND=127.0.0.1:{backEnd} "
                + "OSTREL_DEVLOGINADDRESS=127.0.0.1:0 OSTREL_DEVGATEADDRESS=127.0.0.1:0\nexport XDG_DATA_HOME OSTREL_DEVBACKEND OSTREL_DEVLOGINADDRESS OSTREL_DEVGATEADDRESS";
            var (exit, output, errors) = DesktopProcess.RunScriptOnDisplay(variables + "\n" + Script);
            Assert.True(exit == DesktopProgram.ExitOk, errors + output);
            Assert.DoesNotContain("[Error]", output, StringComparison.Ordinal);
            Assert.DoesNotContain("Scene data:", output, StringComparison.Ordinal);

            var shots = ScreenshotLine().Matches(output).Select(m => m.Groups[1].Value.Trim()).ToList();
            Assert.Equal(4, shots.Count);
            KeepForLooking(shots[0], "effects-caption.png");
            KeepForLooking(shots[1], "effects-torches.png");
            KeepForLooking(shots[2], "effects-swing.png");
            using var caption = Screenshot.Load(shots[0]);
            using var after = Screenshot.Load(shots[1]);
            using var swing = Screenshot.Load(shots[2]);
            using var faded = Screenshot.Load(shots[3]);

            // The caption's band (the top of its panel is 22 % down the window) is dark across
            // the window, with the name's white letters in its middle; five seconds later both
            // have faded and the field shows through again.
            static bool Dark(Raylib_cs.Color p) => p.R < 40 && p.G < 40 && p.B < 50;
            static bool White(Raylib_cs.Color p) => p.R > 225 && p.G > 225 && p.B > 225;
            var band = caption.CountFromTop(40, 170, 200, 100, Dark);
            Assert.True(band > 19_000, $"only {band} dark pixels of the caption's band");
            var letters = caption.CountFromTop(300, 180, 680, 80, White);
            Assert.True(letters > 2_500, $"only {letters} white pixels of the map's name");
            Assert.True(after.CountFromTop(40, 170, 200, 100, Dark) < band / 4, "the caption's band is still up after its time");
            Assert.True(after.CountFromTop(300, 180, 680, 80, White) < letters / 10, "the map's name is still up after its time");

            // The swing's ribbon (pale blue, added onto the ground) around the player in the
            // middle of the window; before the swing the same place has next to none.
            static bool Ribbon(Raylib_cs.Color p) => p.R > 170 && p.G > 220 && p.B > 190;
            var lit = swing.CountFromTop(500, 230, 300, 230, Ribbon);
            var before = after.CountFromTop(500, 230, 300, 230, Ribbon);
            Assert.True(lit > before + 3_000, $"the swing lit {lit} pixels around the player, {before} before it");

            // The blade stops after 0.42 s and its samples lose their alpha within about 0.4 s:
            // by the last picture the ribbon has faded from the ground.
            var left = faded.CountFromTop(500, 230, 300, 230, Ribbon);
            Assert.True(left < before + ((lit - before) / 4), $"{left} ribbon pixels still lit after the swing ({lit} during it)");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static void KeepForLooking(string shot, string name) =>
        File.Copy(shot, Path.Combine(AppContext.BaseDirectory, name), overwrite: true);

    [GeneratedRegex(@"screenshot of this frame to (\S+)")]
    private static partial Regex ScreenshotLine();
}
