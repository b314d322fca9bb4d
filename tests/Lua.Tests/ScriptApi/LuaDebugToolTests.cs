/*
 * Checks the variables view of the script debugger, in which GetMembers lists the rows of a value
 * and GetMember opens one of them by name. The chunks are prefixed with Rows, whose helper turns
 * each row into one string and returns them all as separate results. That helper is called last in
 * a return list, since Lua cuts a call in any earlier place to one value. The tests therefore
 * compare a fixed head of results and then the rows as the tail.
 */
using Ostrel;

namespace Lua.Tests.ScriptApi;

/// <summary>The debugger's variables view as the scripts call it: rows of host objects, tables and types, opened row by row.</summary>
public sealed class LuaDebugToolTests : ScriptWorld
{
    // Each row as "name|type|text|plain", so one assertion shows a whole view.
    private const string Rows = """
        local function rows(list)
          local out = {}
          for i = 1, #list do
            local r = list[i]
            out[i] = r.name .. "|" .. r.valueType .. "|" .. r.valueStr .. "|" .. tostring(r.isValue)
          end
          return unpack(out)
        end
        local Tool = Ostrel.LuaDebugTool


        """;

    [Fact]
    public void AHostObjectShowsItsOwnMembersFirstAndOpensRowByRow()
    {
        var results = Run(Rows + """
            local item = Ostrel.ServerItem()
            item.Id, item.Name, item.Port = 7, "Ash", 18602
            local holder = { item = item }
            local view = Tool.GetMembers(holder)
            local opened = Tool.GetMember(holder, "item")
            return #view, view[1].name, view[1].valueType, view[1].isValue, opened == item,
              Tool.GetMember(item, "Name"), Tool.GetMember(item, "NoSuchMember"), rows(Tool.GetMembers(item))
            """);

        Assert.Equal([1.0, "item", "Ostrel.ServerItem", false, true, "Ash", null], results[..7]);
        // The rows start after the seven fixed results. They are searched rather than compared as
        // a whole, so further members of the item do not break the test.
        var view = results[7..].Cast<string>().ToArray();
        Assert.Contains("Id|number|7|true", view);
        Assert.Contains("Name|string|Ash|true", view);
        Assert.Contains("Port|number|18602|true", view);
    }

    /// <summary>
    /// GetMember takes names as text: "2" finds the entry with the number key 2. The rows are
    /// sorted in the script because Lua promises no order for the keys of a table. Only the inner
    /// table has isValue false, as it can be opened further.
    /// </summary>
    [Fact]
    public void ATableShowsItsEntriesWithTheScriptsTypes()
    {
        var results = Run(Rows + """
            local t = { 10, "two", flag = true, inner = { deep = 1 }, f = print, big = 2LL ^ 40 }
            local view = { rows(Tool.GetMembers(t)) }
            table.sort(view)
            local inner = Tool.GetMember(t, "inner")
            return Tool.GetMember(t, "2"), Tool.GetMember(inner, "deep"), Tool.GetMember(t, "none"), unpack(view)
            """);

        Assert.Equal(["two", 1.0, null], results[..3]);
        Assert.Equal(
            ["1|number|10|true", "2|string|two|true", "big|int64|1099511627776|true", "flag|boolean|true|true",
             "f|function|function|true", "inner|table|table|false"],
            results[3..]);
    }

    /// <summary>
    /// A getter that throws must not end the listing: its row shows the declared type and the error
    /// message, and the other row stays intact. Inspect is a global function so that the host can
    /// pass it a Type as an argument; it keeps the chunk's local helpers as upvalues.
    /// </summary>
    [Fact]
    public void AHostTypeShowsItsStaticsAndAFailingGetterItsError()
    {
        Run(Rows + """
            function Inspect(type)
              local settings = {}
              for _, row in ipairs(Tool.GetMembers(Ostrel.LuaHelper.GetType("Ostrel.AppConst"))) do settings[row.name] = row.valueStr end
              return settings.AppPrefix, Tool.GetMember(Ostrel.LuaHelper.GetType("Ostrel.AppConst"), "AppPrefix"), rows(Tool.GetMembers(type))
            end
            """);

        var results = Lua.CallFunction("Inspect", typeof(Failing));

        Assert.Equal([AppConst.AppPrefix, AppConst.AppPrefix, "Fine|string|yes|true", "Broken|System.String|<error: not ready>|true"], results);
    }

    [Fact]
    public void BigObjectsAreCutAtTheRowAndTextLimits()
    {
        // The 1000 entries and 1000 characters must stay above both limits for the cuts to show.
        // Nil gives an empty list, not an error.
        var results = Run("""
            local t = {}
            for i = 1, 1000 do t[i] = i end
            local long = Ostrel.LuaDebugTool.Describe("s", string.rep("x", 1000))
            return #Ostrel.LuaDebugTool.GetMembers(t), #Ostrel.LuaDebugTool.GetMembers(nil), long.valueStr:len()
            """);

        Assert.Equal([(double)LuaDebugTool.MaxRows, 0.0], results[..2]);
        // The shortened text may be up to three characters longer than the limit, which leaves
        // room for a mark of the cut.
        Assert.InRange((double)results[2]!, LuaDebugTool.MaxText, LuaDebugTool.MaxText + 3);
    }

    public static class Failing
    {
        public static string Fine => "yes";

        public static string Broken => throw new InvalidOperationException("not ready");
    }
}
