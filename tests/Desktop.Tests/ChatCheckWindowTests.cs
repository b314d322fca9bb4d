using System.Text.Json;
using System.Text.RegularExpressions;

namespace Desktop.Tests;

/// <summary>
/// Saying something on the map as a player does: a line typed into the chat field and sent with
/// Enter goes through the message check of the embedded dev back-end and, let through, to the
/// gate, which passes it to everyone on the map, the player's own box too; a line with a word of
/// the back-end's list is not sent, the box says why in red, and the line is back in the field.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class ChatCheckWindowTests
{
    // The chat field: 380 x 44 at 712 px from the left and 60 px above the bottom (content/scenes/field).
    private const string Script = """
        start_program
        focus_window
        wait_for "LoginPanel: selected server" || fail "no login panel"
        log_in "hero7"
        wait_for "Chat: ready" || fail "no chat box"
        click 900 638
        xdotool type --delay 60 "hello field"
        tap Return Return
        wait_for "Chat: sent hello field" || fail "the line did not pass the message check"
        wait_for "Chat: hero7 says hello field" || fail "the gate did not pass the line on"
        click 900 638
        xdotool type --delay 60 "selling cheats"
        tap Return Return
        wait_for "Chat: refused selling cheats" || fail "the line was not refused"
        sleep 0.5
        tap Print Print
        wait_for "screenshot of this frame to" || fail "no screenshot"
        end_run
        """;

    [Fact]
    public void ALineThatPassesTheCheckReachesTheMapAndARefusedOneStaysWithThePlayer()
    {
        DesktopProcess.BuildContentBesideTheProgram();
        var data = Directory.CreateTempSubdirectory("ostrel-chat-check-").FullName;
        try
        {
            DesktopProcess.SkipFirstVisitGuide(data);
            var variables = $"export XDG_DATA_HOME='{data}'\nLOG='{Path.Combine(data, "run.log")}'";
            var (exit, output, errors) = DesktopProcess.RunScriptOnDisplay(variables + "\n" + DesktopProcess.InputSteps + Script);

            Assert.True(exit == DesktopProgram.ExitOk, errors + output);
            Assert.DoesNotContain("[Error]", output, StringComparison.Ordinal);
            Assert.Contains("Chat: refused selling cheats: cheat", output, StringComparison.Ordinal);
            Assert.DoesNotContain("Chat: sent selling cheats", output, StringComparison.Ordinal);
            Assert.DoesNotContain("says selling cheats", output, StringComparison.Ordinal);

            // Both lines went to the check, signed, and the dev back-end kept them with the account's id.
            var checks = File.ReadAllLines(Path.Combine(data, "ostrel", "devserver", "telemetry.jsonl"))
                .Select(line => JsonDocument.Parse(line).RootElement)
                .Where(report => report.GetProperty("method").GetString() == "Backend.z9msgdetect")
                .Select(report => report.GetProperty("param")[0])
                .ToList();
            Assert.Equal(["hello field", "selling cheats"], checks.Select(c => c.GetProperty("msg").GetString()));
            Assert.All(checks, c => Assert.Matches(@"^\d+$", c.GetProperty("userid").GetString()!));

            var shot = ScreenshotLine().Match(output).Groups[1].Value.Trim();
            File.Copy(shot, Path.Combine(AppContext.BaseDirectory, "chat-check.png"), overwrite: true);
            using var image = Screenshot.Load(shot);
            // The red notice in the chat box (600 x 236 at 16 px from the left, 60 px above the bottom).
            var red = image.CountFromTop(16, 720 - 60 - 236, 600, 236, p => p.R > 200 && p.G is > 80 and < 130 && p.B is > 70 and < 120);
            Assert.True(red > 100, $"only {red} pixels of the red notice in the chat box");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [GeneratedRegex(@"screenshot of this frame to (\S+)")]
    private static partial Regex ScreenshotLine();
}
