/*
 * Runs small Lua scripts against the bound test classes and checks what comes back, or what the
 * host objects hold afterwards. The test framework makes a new instance for each test, so each has
 * its own LuaState with the binders registered before the first script. Script numbers arrive as
 * doubles, which is why whole numbers are expected as 7.0 or 99.0. DoString gives null when a
 * script fails, so some tests check for that first and show LastError.
 */
using Lua.Generated;

namespace Lua.Tests.Binding;

public sealed class BinderTests : IDisposable
{
    private readonly LuaState lua = new();

    public BinderTests() => LuaBinders.Register(lua);

    public void Dispose() => lua.Dispose();

    [Fact]
    public void ConstructorsOverloadsAndInheritedMembers()
    {
        // The types and number of the arguments pick the overload: Add(1, 2) answers "int 3",
        // Add(0.5) answers "one 0.5". Nine adds its seven integers to 28 and appends the two
        // strings; with the number 9 in the place of the last string no overload fits, and pcall
        // gives false and the message as the last two results.
        var results = lua.DoString("""
            local a = Test.Hero.New()
            local b = Test.Hero("Aria", 7)
            a.Name = "Bo"
            return a:Describe(), b:Describe(), b.Name, b:Add(1, 2), b:Add("x", "y"), b:Add(0.5),
              b:Greet(a), b:Greet(a, "hi"), Test.Hero.MaxLevel, b.Level, b:Nine(1, 2, 3, 4, 5, 6, 7, "h", "i"),
              pcall(b.Nine, b, 1, 2, 3, 4, 5, 6, 7, "h", 9)
            """);

        Assert.Equal(["hero Bo level 0", "hero Aria level 7", "Aria", "int 3", "string xy", "one 0.5", "hello Bo", "hi Bo", 99.0, 7.0, "28hi", false,
            "Test.Hero.Nine: no overload takes these arguments"], results);
    }

    [Fact]
    public void ReferenceParametersComeBackAfterTheResult()
    {
        // The script passes no value for the out parameter; it gets the result first, then health,
        // then message. The power 30.9 is cut to 30, so 100 becomes 70, and that 70 goes into the
        // second call, where 80 leaves -10 and "down".
        var results = lua.DoString("""
            local h = Test.Hero()
            local alive, health, message = h:TryHit(30.9, 100)
            local alive2, health2, message2 = h:TryHit(80, health)
            return alive, health, message, alive2, health2, message2
            """);

        Assert.Equal([true, 70.0, "hurt", false, -10.0, "down"], results);
    }

    [Fact]
    public void NumbersNarrowAndSixtyFourBitMembersUseCdata()
    {
        var hero = new Hero();
        lua.SetGlobal("hero", hero);

        // Fractions are cut for the integer field, so 3.9 is stored as 3. Speed is rounded to a
        // float on the way in and comes back as that float widened to a double, not as 1.1. A
        // plain -5 is accepted for the long Gold, but reading it gives cdata, printed as "-5LL".
        // Mood comes back as its number.
        var results = lua.DoString("""
            hero.Speed = 1.1
            hero.PolygonRef = 0xFFFFFFFFFFFFFFFFULL
            hero.Gold = -5
            hero.Level = 3.9
            hero.Mood = Test.Mood.Angry
            return hero.PolygonRef, type(hero.Gold), tostring(hero.Gold), hero.Mood, hero.Speed
            """);

        Assert.Equal(1.1f, hero.Speed);
        Assert.Equal(ulong.MaxValue, hero.PolygonRef);
        Assert.Equal(-5L, hero.Gold);
        Assert.Equal(3, hero.Level);
        Assert.Equal(Mood.Angry, hero.Mood);
        Assert.Equal([ulong.MaxValue, "cdata", "-5LL", 3.0, (double)1.1f], results);
    }

    [Fact]
    public void ScriptFunctionsBecomeDelegatesAndSettersReleaseTheOldOne()
    {
        var hero = new Hero();
        lua.SetGlobal("hero", hero);
        // The probe table holds its values weakly, so it shows whether a function is still alive
        // without keeping it so. Once this chunk ends, the delegate in OnLevel is all that holds
        // the first function.
        lua.DoString("""
            probe = setmetatable({}, { __mode = 'v' })
            local first = function(level) seen = 'first ' .. level end
            probe.first = first
            hero.OnLevel = first
            hero.Combine = function(a, b) return a * b end
            """);
        // If the delegate did not keep its function, this collection would take it and LevelUp
        // could not set "first 1".
        lua.Collect();
        hero.LevelUp();
        Assert.Equal("first 1", lua.GetGlobal("seen"));

        // Replacing the handler must let go of the first function, so that after the next
        // collection its entry in probe is nil.
        lua.DoString("hero.OnLevel = function(level) seen = 'second ' .. level end");
        lua.Collect();
        hero.LevelUp();

        Assert.Equal("second 2", lua.GetGlobal("seen"));
        Assert.Equal(true, lua.DoString("return probe.first == nil")![0]);
        Assert.Equal(42, hero.Merge(6, 7));
    }

    [Fact]
    public void EventsAddAndRemoveScriptFunctions()
    {
        var hero = new Hero();
        lua.SetGlobal("hero", hero);
        lua.DoString("""
            heard = {}
            listener = function(text) heard[#heard + 1] = text end
            hero:add_Shouted(listener)
            """);

        hero.Shout("one");
        // Removal has to find the delegate that was added for this same script function; a fresh,
        // unequal one would leave the listener in place and "two" would be heard as well.
        lua.DoString("hero:remove_Shouted(listener)");
        hero.Shout("two");

        Assert.Equal([1.0, "one"], lua.DoString("return #heard, heard[1]"));
    }

    [Fact]
    public void StaticMembersAndObjectIdentity()
    {
        // Spawn raises Created from 10 to 11 before it copies it to Gold, which is a long and so
        // prints as "11LL". Sum3 adds the label's length to the numbers: 2 + 1 + 2 + 3 = 8.
        var results = lua.DoString("""
            Test.Hero.Created = 10
            local h = Test.Hero.Spawn("Cy")
            return Test.Hero.Created, tostring(h.Gold), Test.Hero.Sum3(1, 2, 3, "ab")
            """);
        Assert.Equal([11.0, "11LL", 8.0], results);

        var hero = new Hero();
        lua.SetGlobal("one", hero);
        lua.SetGlobal("two", hero);
        // The comparison with rawequal passes by any __eq metamethod, so the same host object must
        // reach the script as one and the same value both times.
        Assert.Equal([true], lua.DoString("return rawequal(one, two)"));
    }

    [Fact]
    public void StructMembersChangeTheScriptsOwnValue()
    {
        // Shift has to change spot itself: 2 + 1.5 = 3.5. The second Spot still reads 0, so the
        // two share no storage.
        var results = lua.DoString("""
            local spot = Test.Spot()
            spot.X = 2
            spot.Y = 5
            spot:Shift(1.5)
            local other = Test.Spot()
            return spot.X, spot.Y, other.X
            """);

        Assert.True(results is not null, lua.LastError);
        Assert.Equal([3.5, 5.0, 0.0], results);
    }

    /// <summary>
    /// The object counts as argument 1, so a bad value given to a setter is argument 2. The rows
    /// that reach into the metatable call a getter or setter with an object of the wrong type, or
    /// with none, which ordinary member syntax would not do.
    /// </summary>
    [Theory]
    [InlineData("Test.Hero():Fail()", "InvalidOperationException: hero failed")]
    [InlineData("Test.Hero():Add({}, {})", "Test.Hero.Add: no overload takes these arguments")]
    [InlineData("Test.Hero.Describe(5)", "Test.Hero.Describe: the object is missing (call it with ':')")]
    [InlineData("Test.Hero().Level = 'high'", "bad argument #2 (Int32 expected, got string)")]
    [InlineData("Test.Hero().Unknown = 1", "cannot set 'Unknown' on Test.Hero")]
    [InlineData("getmetatable(Test.Hero()).getters.Level(Test.Roster())", "Test.Hero.Level: the object is missing")]
    [InlineData("getmetatable(Test.Hero()).setters.Level(5, 1)", "Test.Hero.Level: the object is missing")]
    [InlineData("Test.Hero.add_Shouted(Test.Spot(), print)", "Test.Hero.Shouted: the object is missing")]
    [InlineData("getmetatable(Test.Spot()).getters.Y(Test.Hero())", "Test.Spot.Y: the object is missing")]
    [InlineData("Test.Spot.Shift(Test.Hero(), 1)", "Test.Spot.Shift: the object is missing (call it with ':')")]
    [InlineData("Test.Hero():Greet(Test.Hero, 'x')", "no overload takes these arguments")]
    public void MisuseRaisesScriptErrors(string code, string message)
    {
        // The code is placed as a statement inside a function, so calls and assignments both fit;
        // pcall then gives false and the message.
        var results = lua.DoString($"return pcall(function() {code} end)");

        Assert.Equal(false, results![0]);
        Assert.Contains(message, (string)results[1]!);
    }

    [Fact]
    public void ArrayTablesBecomeArraysAndListsAndComeBackAsTables()
    {
        var roster = new Roster();
        lua.SetGlobal("roster", roster);

        // Total cuts 2.9 to 2 for its integer list: 1 + 2 + 0.5 = 3.5. Count adds two true flags,
        // two refs and one Angry to 5. An empty table fits both Join overloads, and the result ""
        // shows that the string one ran. Pick finds no "Zed", so its second element is nil, while
        // the heroes around it are the very objects the script made.
        var results = lua.DoString("""
            local a, b = Test.Hero("Aria", 1), Test.Hero("Bo", 2)
            roster:Enlist({ a, b })
            local seen
            roster.OnPicked = function(picked) seen = picked end
            local picked = roster:Pick({ "Bo", "Zed", "Aria" })
            local halves = roster:Halves({ 1, 3 })
            return roster:Join({ "x", "y" }), roster:Join({ a, b }), roster:Join({}),
              roster:Total({ 1, 2.9 }, { 0.5 }), roster:Count({ true, false, true }, { 1, 2ULL }, { Test.Mood.Angry }),
              #roster.Heroes, roster.Heroes[2].Name, type(picked), picked[1] == b, picked[2], picked[3] == a,
              seen[1] == b, halves[1], halves[2]
            """);

        Assert.True(results is not null, lua.LastError);
        Assert.Equal(["x+y", "heroes Aria+Bo", "", 3.5, 5.0, 2.0, "Bo", "table", true, null, true, true, 0.5, 1.5], results);
        Assert.Equal(["Aria", "Bo"], roster.Heroes.Select(h => h.Name));
    }

    /// <summary>
    /// A wrong first element means that no overload takes the table. When the first element fits
    /// and a later one does not, the error names that element's position instead.
    /// </summary>
    [Theory]
    [InlineData("roster:Halves({ 1, 'two' })", "bad argument #2 (table of number expected, element 2 is string)")]
    [InlineData("roster:Count({ true, 1 }, {}, {})", "bad argument #2 (table of boolean expected, element 2 is number)")]
    [InlineData("roster:Count({ 1 }, {}, {})", "Test.Roster.Count: no overload takes these arguments")]
    [InlineData("roster:Enlist({ Test.Hero(), Test.Roster() })", "bad argument #2 (table of Hero expected, element 2 is Roster)")]
    [InlineData("roster:Join({ 'x', 1 })", "bad argument #2 (table of string expected, element 2 is number)")]
    [InlineData("roster:Join({ 1 })", "Test.Roster.Join: no overload takes these arguments")]
    public void ElementsOfTheWrongTypeAreScriptErrors(string code, string message)
    {
        lua.SetGlobal("roster", new Roster());

        var results = lua.DoString($"return pcall(function() {code} end)");

        Assert.Equal(false, results![0]);
        Assert.Contains(message, (string)results[1]!);
    }

    [Fact]
    public void SteadyCallsDoNotAllocate()
    {
        var hero = new Hero();
        lua.SetGlobal("hero", hero);
        lua.DoString("Beat = { tick = function(dt, label) last = dt end }");
        // Compiled once, outside the measurement, as each compilation would allocate. No Combine
        // is set, so Merge answers -1 without running a script function.
        using var loop = lua.Compile("local h = hero for i = 1, 100 do h:TryHit(0, 5) h.Speed = i h:Merge(i, i) end")!;
        using var beat = lua.GetFunction("Beat.tick")!;

        void Round()
        {
            loop.Call();
            beat.Call(0.016f, "frame");
            lua.Call("Beat.tick", 1.5, "frame");
        }

        // One round before the measurement lets whatever is made on first use be made, so that
        // just the repeated cost is counted.
        Round();
        // This counter covers the current thread alone, so work on other threads cannot disturb
        // the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            Round();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void MembersThatCannotCrossAreLeftOut()
    {
        // Reading a member that was not bound gives nil and raises no error, unlike setting an
        // unknown one. The trailing nils are still counted as results.
        var results = lua.DoString("""
            local o = Test.Oddities()
            return o:Fine(), o.Generic, o.Spanned, o.Maybe, o.Pointer, o.Old, o.Item
            """);

        Assert.Equal(["fine", null, null, null, null, null, null], results);
    }

    [Fact]
    public void AnObjectRevivedDuringFinalizationStaysUsable()
    {
        // The hero and the proxy become unreachable together. The proxy's __gc then stores the
        // hero in a global, while the hero itself is already due for collection.
        lua.DoString("""
            do
              local hero = Test.Hero("Zed", 4)
              local proxy = newproxy(true)
              getmetatable(proxy).__gc = function() revived = hero end
            end
            """);

        // The second collection runs after the revival, so Describe is tried on an object that has
        // been through a full cycle since.
        lua.Collect();
        lua.Collect();

        var results = lua.DoString("return revived:Describe()");
        Assert.True(results is not null, lua.LastError);
        Assert.Equal(["hero Zed level 4"], results);

        // Once the script drops the revived hero for good, the host object must become collectable
        // too: Lua has to let go first, then the .NET collector can take it.
        var weak = WeakGlobal("revived");
        lua.DoString("revived = nil");
        lua.Collect();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(weak.TryGetTarget(out _));
    }

    /// <summary>
    /// Kept out of line so that the strong reference from GetGlobal ends with this method's frame;
    /// inlined, it could stay in the caller's frame and keep the object alive through the
    /// collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference<object> WeakGlobal(string name) => new(lua.GetGlobal(name)!);

    [Fact]
    public void ObjectsAreReleasedWhenTheScriptDropsThem()
    {
        // The strong reference lives in Hold alone, so afterwards the script's global "held" is
        // what keeps the hero.
        var weak = Hold();
        lua.DoString("held = nil");
        // The Lua collection has to come first: until it drops the script's value, the host object
        // is still referenced and the .NET collection cannot take it.
        lua.Collect();
        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.False(weak.TryGetTarget(out _));

        WeakReference<Hero> Hold()
        {
            var hero = new Hero();
            lua.SetGlobal("held", hero);
            return new WeakReference<Hero>(hero);
        }
    }
}
