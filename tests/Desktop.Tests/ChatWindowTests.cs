using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>
/// The map's chat box as a player meets it: the program logs in and enters the map, a
/// screenshot shows where the first player link, item link and emoji were drawn (found by their
/// colours, so the test clicks what the player sees), and injected clicks on them reach the
/// scripts' callbacks with the link's name and type or the image's id; a click on the corner of
/// the round emote button, outside its circle, does not press it, a click on its middle does.
/// Meanwhile the dev gate's walkers fill the box.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class ChatWindowTests
{
    // The round emote button: 64 x 64 centred 664 px from the left and 92 px above the bottom
    // of the 1280 x 720 window (content/scenes/field), its hit area a circle of radius 32.
    private const int ButtonX = 664;
    private const int ButtonY = 720 - 92;

    // The chat box, from the top left: 600 x 236 at 16 px from the left and 60 px above the bottom.
    private const int BoxLeft = 16;
    private const int BoxTop = 720 - 60 - 236;
    private const int BoxWidth = 600;
    private const int BoxHeight = 236;

    private const string Script = """
        dotnet "$1" --frames 100000 > "$LOG" 2>&1 & pid=$!
        wait_for() { for i in $(seq $2); do grep -q "$1" "$LOG" && return 0; kill -0 $pid 2>/dev/null || return 1; sleep 0.1; done; return 1; }
        fail() { echo "script: $1"; kill $pid 2>/dev/null; wait $pid; cat "$LOG"; exit 3; }
        click() { xdotool mousemove --sync --window "$w" $1 $2 sleep 0.3 mousedown 1 sleep 0.15 mouseup 1 sleep 0.2; }
        wait_for "ostrel: window open" 600 || fail "no window"
        w=$(timeout 30 xdotool search --sync --onlyvisible --name '^Ostrel$' | head -1)
        wait_for "LoginPanel: selected server" 1200 || fail "no login panel"
        xdotool windowraise "$w" windowfocus --sync "$w"
        click 300 217
        xdotool type --delay 80 "hero7"
        click 330 305
        wait_for "Chat: ready" 300 || fail "no chat box"
        sleep 0.5
        xdotool keydown Print sleep 0.2 keyup Print
        wait_for "screenshot of this frame to" 100 || fail "no screenshot of the chat box"
        for i in $(seq 300); do [ -s "$CLICKS" ] && break; sleep 0.1; done
        [ -s "$CLICKS" ] || fail "the test found nothing to click"
        read px py ix iy ex ey < "$CLICKS"
        click $px $py
        wait_for "Chat: card for" 50 || fail "no card"
        click 1100 300
        wait_for "Chat: popups closed" 50 || fail "the blocker did not close the card"
        click $ix $iy
        wait_for "Chat: tooltip for item" 50 || fail "no tooltip"
        xdotool keydown Print sleep 0.2 keyup Print
        sleep 0.5
        click 1100 300
        click $ex $ey
        wait_for "Chat: image" 50 || fail "the emoji click did not arrive"
        click $(( $BUTTONX - 28 )) $(( $BUTTONY - 28 ))
        sleep 1
        grep -c "Chat: emote pressed" "$LOG" > "$CORNER"
        click $BUTTONX $BUTTONY
        wait_for "Chat: emote pressed" 50 || fail "the middle of the round button did not press it"
        wait_for "Chat: npc.* says" 100 || fail "no line from the walkers"
        sleep 0.5
        kill -TERM $pid; wait $pid; code=$?
        cat "$LOG"
        exit $code
        """;

    [Fact]
    public async Task ClicksOnLinksAndEmojiReachTheScriptsAndTheRoundButtonsCornerIsNoHit()
    {
        DesktopProcess.BuildContentBesideTheProgram();
        var data = Directory.CreateTempSubdirectory("ostrel-chat-").FullName;
        try
        {
            DesktopProcess.SkipFirstVisitGuide(data);
            var log = Path.Combine(data, "run.log");
            var clicks = Path.Combine(data, "clicks.txt");
            var corner = Path.Combine(data, "corner.txt");
            var variables = $"XDG_DATA_HOME='{data}' LOG='{log}' CLICKS='{clicks}' CORNER='{corner}' BUTTONX={ButtonX} BUTTONY={ButtonY}\nexport XDG_DATA_HOME";
            var run = Task.Run(() => DesktopProcess.RunScriptOnDisplay(variables + "\n" + Script));
            var targets = FindTargets(log, run);
            File.WriteAllText(clicks + ".part", targets);
            File.Move(clicks + ".part", clicks);
            var (exit, output, errors) = await run;

            Assert.True(exit == DesktopProgram.ExitOk, errors + output);
            Assert.DoesNotContain("[Error]", output, StringComparison.Ordinal);
            Assert.DoesNotContain("LinkImageText", output, StringComparison.Ordinal);

            // The first player link is the welcome line's, to the player; the first item link
            // and emoji are on the same line. The callbacks got the widget's object, its name,
            // the link's name and type, the image's id.
            Assert.Contains("Chat: link ChatText ChatText hero7 1", output, StringComparison.Ordinal);
            Assert.Contains("Chat: card for hero7", output, StringComparison.Ordinal);
            Assert.Contains("Chat: link ChatText ChatText 1000 2", output, StringComparison.Ordinal);
            Assert.Contains("Chat: tooltip for item 1000 Traveller's Map", output, StringComparison.Ordinal);
            Assert.Contains("Chat: image ChatText ChatText emoji_smile", output, StringComparison.Ordinal);

            Assert.Equal("0", File.ReadAllText(corner).Trim());
            Assert.Single(EmoteLine().Matches(output));
            Assert.Matches(@"Chat: npc\d says ", output);

            var shots = ScreenshotLine().Matches(output).Select(m => m.Groups[1].Value.Trim()).ToList();
            Assert.Equal(2, shots.Count);
            File.Copy(shots[0], Path.Combine(AppContext.BaseDirectory, "chat-box.png"), overwrite: true);
            File.Copy(shots[1], Path.Combine(AppContext.BaseDirectory, "chat-tooltip.png"), overwrite: true);
            using var tip = Screenshot.Load(shots[1]);
            var tipText = tip.CountFromTop(BoxLeft, 720 - 304 - 96, 320, 96, p => IsNear(p, 255, 176, 64, 40));
            Assert.True(tipText > 100, $"only {tipText} pixels of the item's name in the tooltip");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Waits for the chat box's screenshot and finds the first player link (green), item link (orange) and smiling emoji in it.</summary>
    private static string FindTargets(string log, Task<(int ExitCode, string Output, string Errors)> run)
    {
        for (var i = 0; i < 1800 && !run.IsCompleted; i++)
        {
            var text = File.Exists(log) ? ReadShared(log) : "";
            if (ScreenshotLine().Match(text) is { Success: true } shot && File.Exists(shot.Groups[1].Value.Trim()))
            {
                Thread.Sleep(300);
                using var box = Screenshot.Load(shot.Groups[1].Value.Trim());
                var player = FirstCluster(box, p => IsNear(p, 0x26, 0xC5, 0x5E, 30));
                var item = FirstCluster(box, p => IsNear(p, 0xFF, 0xB0, 0x40, 30));
                var emoji = FirstCluster(box, p => IsNear(p, 255, 210, 60, 10));
                return string.Create(CultureInfo.InvariantCulture, $"{player.X} {player.Y} {item.X} {item.Y} {emoji.X} {emoji.Y}\n");
            }

            Thread.Sleep(100);
        }

        Assert.Fail("no screenshot of the chat box: " + (run.IsCompletedSuccessfully ? run.GetAwaiter().GetResult().Output : ""));
        return "";
    }

    /// <summary>The middle of the matching pixels on the topmost line (20 rows) of the chat box that has any.</summary>
    private static (int X, int Y) FirstCluster(Screenshot shot, Func<Color, bool> match)
    {
        for (var y = BoxTop; y < BoxTop + BoxHeight; y++)
        {
            for (var x = BoxLeft; x < BoxLeft + BoxWidth; x++)
            {
                if (!match(shot.PixelFromTop(x, y)))
                {
                    continue;
                }

                long sx = 0, sy = 0, n = 0;
                for (var yy = y; yy < y + 20; yy++)
                {
                    for (var xx = BoxLeft; xx < BoxLeft + BoxWidth; xx++)
                    {
                        if (match(shot.PixelFromTop(xx, yy)))
                        {
                            sx += xx;
                            sy += yy;
                            n++;
                        }
                    }
                }

                return ((int)(sx / n), (int)(sy / n));
            }
        }

        Assert.Fail("nothing of that colour in the chat box");
        return default;
    }

    private static bool IsNear(Color p, int r, int g, int b, int tolerance) =>
        Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    [GeneratedRegex(@"screenshot of this frame to (\S+)")]
    private static partial Regex ScreenshotLine();

    [GeneratedRegex(@"Chat: emote pressed on Emote")]
    private static partial Regex EmoteLine();
}
