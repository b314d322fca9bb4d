/*
 * Checks HiddenEnter, which opens a console when a code is tapped on an invisible three by three
 * keypad that fills the screen. Console sets the code and builds the component with its panel, and
 * Tap plays one press as pointer input over several frames. The settings and the debug flag are
 * static, so Dispose resets them after each test.
 */
using Engine;
using Engine.UI;
using Ostrel;

namespace Ui.Tests.Lists;

public sealed class HiddenEnterTests : UiTest
{
    // Screen cells of the 1280 × 720 keypad by digit (pointer y from the top of the screen).
    private static (float X, float Y) Cell(int digit) =>
        ((((digit - 1) % 3) * 1280 / 3f) + 100, (((digit - 1) / 3) * 720 / 3f) + 100);

    private HiddenEnter Console(string code = "318752")
    {
        HostSettings.Current = HostSettings.FromValues([new(HiddenEnter.CodeSetting, code)]);
        var go = new SceneObject("HiddenEnter");
        // The object stays inactive until inputObj is assigned, so that whatever runs on
        // activation finds the panel.
        go.SetActive(false);
        var panel = new SceneObject("Input");
        panel.transform.SetParent(go.transform);
        var enter = go.AddComponent<HiddenEnter>();
        enter.inputObj = panel;
        go.SetActive(true);
        return enter;
    }

    private void Tap(int digit, int framesAfter = 5)
    {
        var (x, y) = Cell(digit);
        // Cell measures y from the top of the screen and the pointer from the bottom, hence the
        // flip. Digit 5 is in column 1, row 1: x = 1280 / 3 + 100, about 527, and y = 340 from the
        // top.
        MoveTo(x, 720 - y);
        Pointer.HoldButton(0);
        // The press needs a frame of its own. Releasing in the same frame would leave no frame in
        // which the button is seen held.
        Step();
        Pointer.ReleaseButton(0);
        Step(framesAfter);
    }

    private void TapAll(string digits)
    {
        foreach (var c in digits)
        {
            Tap(c - '0');
        }
    }

    protected override void Dispose(bool disposing)
    {
        HostSettings.Current = HostSettings.FromValues([]);
        AppConst.isScriptDebug = false;
        base.Dispose(disposing);
    }

    [Fact]
    public void TheCodeTappedQuicklyOpensTheConsole()
    {
        var enter = Console();
        Assert.False(enter.inputObj!.activeSelf);
        TapAll("318752");
        Step();
        Assert.True(enter.isPass);
        Assert.True(enter.inputObj.activeSelf);
        Assert.Contains(Log.Entries, e => e.Message.Contains("HiddenEnter: console opened", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("1318752")]
    [InlineData("318753")]
    public void OnlyTheWholeInputMatching(string taps)
    {
        var enter = Console();
        // One row has an extra digit in front of the right code, so a match on the last digits
        // alone would wrongly pass. The other row differs only in its last digit.
        TapAll(taps);
        Assert.False(enter.isPass);
    }

    [Fact]
    public void APauseOfASecondEmptiesTheInput()
    {
        var enter = Console();
        TapAll("318");
        // Far longer than the five frames that Tap leaves between digits, so the first half of the
        // code is dropped and the second half cannot complete it.
        Step(61);
        Assert.Equal("", enter.curInput);
        TapAll("752");
        Assert.False(enter.isPass);
    }

    [Fact]
    public void AnEmptyCodeTurnsTheConsoleOff()
    {
        var enter = Console("");
        TapAll("318752");
        enter.Pass();
        Assert.False(enter.isPass);
        // The keypad has cells for 1 to 9 only, so a code with a 0 could not be tapped.
        Assert.False(HiddenEnter.IsTappableCode("318052"));
        Assert.True(HiddenEnter.IsTappableCode(""));
    }

    [Fact]
    public void CommandsCloseTheConsoleAndSwitchFlags()
    {
        var enter = Console();
        enter.Pass();
        enter.OnCommand("zenith-on");
        Assert.True(AppConst.isScriptDebug);
        AppConst.isScriptDebug = false;
        enter.OnCommand("switchsrvnowhere");
        // A switch to an unknown server leaves the console open.
        Assert.True(enter.isPass);
        enter.OnCommand("hidedebug");
        Assert.False(enter.isPass);
        // isPass changes at once, but the panel is checked only after a frame.
        Step();
        Assert.False(enter.inputObj!.activeSelf);
        enter.Pass();
        enter.OnCommand("xxx");
        Assert.False(enter.isPass);
        Assert.Contains(Log.Entries, e => e.Message.Contains("HiddenEnter: run xxx", StringComparison.Ordinal));
    }
}
