namespace Desktop.Tests;

/// <summary>Real X events (sent with xdotool) reach the game through the window's input source.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowInputTests
{
    // Sends the events only once the program reads input ("input: ready" in its log, a frame
    // after the window opened) and its window is mapped and holds the focus: a window that is
    // merely created cannot take the focus, and events sent before then are lost. Then presses
    // Escape, drags with the left button, and pinches with Left Ctrl held, each event only after
    // the program reported the one before; the program logs what the input layer reports, and
    // the script passes that log on. A program that ends before it reads input ends the script
    // at once with its own exit code.
    private const string Script = """
        LOG=$(mktemp); trap 'rm -f "$LOG"' EXIT
        start_program
        if ! wait_for 'input: ready'; then wait $pid; code=$?; cat "$LOG"; exit $code; fi
        focus_window
        xdotool mousemove --sync --window "$w" 400 300
        tap Escape Escape
        button_down 0
        xdotool mousemove --sync --window "$w" 420 300
        wait_for 'input: touch 0 Moved at (420, 420)' || fail "the drag was not seen"
        button_up 0
        xdotool mousemove --sync --window "$w" 400 300
        key_down Control_L LeftControl
        button_down 1
        button_up 1
        key_up Control_L LeftControl
        kill -TERM $pid; wait $pid; code=$?
        cat "$LOG"
        exit $code
        """;

    // Five clicks and three key taps, each press and release sent back to back (far shorter than a
    // frame), all in one go; then waits until the program has reported them all (or gives up).
    private const string QuickTapsScript = """
        LOG=$(mktemp); trap 'rm -f "$LOG"' EXIT
        start_program
        if ! wait_for 'input: ready'; then wait $pid; code=$?; cat "$LOG"; exit $code; fi
        focus_window
        xdotool mousemove --sync --window "$w" 400 300
        xdotool mousedown 1 mouseup 1 mousedown 1 mouseup 1 mousedown 1 mouseup 1 mousedown 1 mouseup 1 mousedown 1 mouseup 1 \
            keydown a keyup a keydown a keyup a keydown a keyup a
        wait_for 'input: touch 0 Ended' 5 || fail "not every click was seen"
        wait_for 'input: key up A$' 3 || fail "not every key tap was seen"
        kill -TERM $pid; wait $pid; code=$?
        cat "$LOG"
        exit $code
        """;

    [Fact]
    public void ClicksAndKeyTapsShorterThanAFrameAreNeverLost()
    {
        var (exit, output, errors) = DesktopProcess.RunScriptOnDisplay(DesktopProcess.InputSteps + QuickTapsScript);
        Assert.True(exit == DesktopProgram.ExitOk, errors + output);
        var lines = output.Split('\n', StringSplitOptions.TrimEntries).Where(l => l.StartsWith("[Info] input: ", StringComparison.Ordinal)).ToList();

        // Each press comes a frame before its release, and the next press after it, all at the
        // point the pointer moved to just before: a click that comes before the window has seen
        // that motion is still placed where it happened (the script runs on a display of its own).
        var touches = lines.Where(l => l.Contains("touch 0", StringComparison.Ordinal)).ToList();
        Assert.Equal(Enumerable.Range(0, 5).SelectMany(_ => new[] { "[Info] input: touch 0 Began at (400, 420)", "[Info] input: touch 0 Ended at (400, 420)" }), touches);
        var keys = lines.Where(l => l.EndsWith(" A", StringComparison.Ordinal)).ToList();
        Assert.Equal(Enumerable.Range(0, 3).SelectMany(_ => new[] { "[Info] input: key down A", "[Info] input: key up A" }), keys);
    }

    [Fact]
    public void KeysThePointerAndThePinchArriveFromTheWindow()
    {
        var (exit, output, errors) = DesktopProcess.RunScriptOnDisplay(DesktopProcess.InputSteps + Script);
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
