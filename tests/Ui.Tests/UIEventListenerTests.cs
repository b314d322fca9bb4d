/*
 * Drives a UIEventListener on a 200 × 200 image named Pad and checks which script functions and
 * host handlers it calls. The constructor builds the scene first, because its script looks Pad up
 * and keeps it as a global beside the listener. Script handlers made by record append to the Lua
 * table calls, and Calls reads that table back in the order of the events.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Lua;
using Lua.Generated;
using Ostrel;

namespace Ui.Tests;

/// <summary>The pointer-event bridge with real pointer events and real script functions.</summary>
public sealed class UIEventListenerTests : UiTest
{
    private readonly LuaState scripts = new();

    public UIEventListenerTests()
    {
        LuaBinders.Register(scripts);
        CreateEventSystem();
        var (canvasGo, _) = CreateCanvas();
        CreateGraphic<Image>(canvasGo, "Pad", new Vector2(200, 200));
        // The function that record returns writes the movement only when dx is passed, giving
        // "drag Pad 15 0" for a drag and "down Pad" for an event without movement.
        scripts.DoString("""
            calls = {}
            function record(what) return function(go, dx, dy)
              calls[#calls + 1] = dx and string.format("%s %s %g %g", what, go.name, dx, dy) or (what .. " " .. go.name)
            end end
            pad = Engine.SceneObject.Find("Pad")
            listener = Ostrel.UIEventListener.Get(pad)
            """);
    }

    [Fact]
    public void ScriptsGetEveryEventWithTheObjectAndEachDragStepsMovement()
    {
        scripts.DoString("""
            listener:SetClick(record("click"))
            listener:SetClickEx(record("clickex"))
            listener:SetDown(record("down"))
            listener:SetUp(record("up"))
            listener:SetDrag(record("drag"))
            listener:SetEndDrag(record("enddrag"))
            """);
        MoveTo(640, 360);
        Step();
        Pointer.HoldButton(0);
        Step();
        MoveTo(655, 360);
        Step();
        MoveTo(665, 370);
        Step();
        Pointer.ReleaseButton(0);
        Step();

        // Drag values are relative to the previous step, not to the press: from (655, 360) to
        // (665, 370) gives 10 10, not 25 10.
        Assert.Equal(["down Pad", "drag Pad 15 0", "drag Pad 10 10", "up Pad", "click Pad", "clickex Pad", "enddrag Pad"], Calls());
    }

    [Fact]
    public void GetReusesTheListenerAndASecondSetOrARemoveReleasesTheFunction()
    {
        var results = scripts.DoString("""
            local first = record("first")
            listener:SetClick(first)
            listener:SetClick(record("second"))
            listener:SetDown(record("down"))
            listener:RemoveDown()
            return Ostrel.UIEventListener.Get(pad) == listener
            """)!;
        Assert.Equal(true, results[0]);
        Assert.Single(SceneObject.Find("Pad")!.GetComponents<UIEventListener>());

        Click(640, 360);
        Assert.Equal(["second Pad"], Calls());
    }

    [Fact]
    public void HostHandlersAddedToTheListsRunBeforeStartAndBesideTheScripts()
    {
        var listener = SceneObject.Find("Pad")!.GetComponent<UIEventListener>()!;
        var host = new List<string>();
        listener.OnClickEvent += go => host.Add("host " + go.name);
        // No frame has run yet, so this direct call checks that a host handler works before the
        // component has started.
        listener.OnPointerClick(new PointerEvent(null));
        Assert.Equal(["host Pad"], host);

        scripts.DoString("""listener:SetClick(record("click"))""");
        Click(640, 360);
        Assert.Equal(["host Pad", "host Pad"], host);
        Assert.Equal(["click Pad"], Calls());

        Engine.Object.DestroyAtOnce(listener);
        // The C# reference can still be called after the component is destroyed, but the script
        // function must not run again.
        listener.OnPointerClick(new PointerEvent(null));
        Assert.Equal(["click Pad"], Calls());
    }

    protected override void Dispose(bool disposing)
    {
        scripts.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>
    /// Dropping empty entries makes an empty table give an empty array instead of one blank string.
    /// </summary>
    private string[] Calls() => ((string)scripts.DoString("return table.concat(calls, '|')")![0]!).Split('|', StringSplitOptions.RemoveEmptyEntries);
}
