namespace Desktop.Tests;

/// <summary>Real X events (sent with xdotool) reach the game through the window's input source.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowInputTests
{
    // Waits for the window, then presses Escape, drags with the left button, and pinches with
    // Left Ctrl held; the program logs what the input layer reports.
    private const string Script = """
        dotnet "$1" --frames 300 --log-input & pid=$!
        w=$(xdotool search --sync --name '^Ostrel$' | head -1)
        sleep 1
        xdotool windowraise "$w" windowfocus "$w" mousemove --window "$w" 400 300 sleep 0.3 keydown Escape sleep 0.3 keyup Escape \
            sleep 0.3 mousedown 1 sleep 0.3 mousemove --window "$w" 420 300 sleep 0.3 mouseup 1 \
            sleep 0.3 mousemove --window "$w" 400 300 sleep 0.3 keydown Control_L sleep 0.2 \
            mousedown 1 sleep 0.3 mouseup 1 keyup Control_L
        wait $pid
        """;

    [Fact]
    public void KeysThePointerAndThePinchArriveFromTheWindow()
    {
        var (exit, output, errors) = DesktopProcess.RunScriptOnDisplay(Script);
        Assert.True(exit == DesktopProgram.ExitOk, errors + output);
        var lines = output.Split('\n', StringSplitOptions.TrimEntries).Where(l => l.StartsWith("[Info] input: ", StringComparison.Ordinal)).ToList();

        // Window pixel (400, 300) from the top left is screen point (400, 420) from the bottom left
        // of the 720-pixel-high window; its mirror through the centre (640, 360) is (880, 300).
        string[] expected =
        [
            "[Info] input: ready",
            "[Info] input: key down Escape",
            "[Info] input: key up Escape",
            "[Info] input: touch 0 Began at (400, 420)",
            "[Info] input: touch 0 Ended at (420, 420)",
            "[Info] input: key down LeftControl",
            "[Info] input: touch 1 Began at (880, 300)",
            "[Info] input: touch 1 Ended at (880, 300)",
        ];
        var at = 0;
        foreach (var line in expected)
        {
            var found = lines.IndexOf(line, at);
            Assert.True(found >= 0, $"'{line}' missing or out of order in:\n{string.Join('\n', lines)}");
            at = found + 1;
        }
    }
}
