using Lua.Tests.Binding;

// The classes the binder tests bind, under the script namespace Test.
[assembly: Lua.LuaBind(typeof(Creature), Path = "Test.Creature")]
[assembly: Lua.LuaBind(typeof(Hero), Path = "Test.Hero")]
[assembly: Lua.LuaBind(typeof(Mood), Path = "Test.Mood")]
[assembly: Lua.LuaBind(typeof(Roster), Path = "Test.Roster")]
[assembly: Lua.LuaBind(typeof(Oddities), Path = "Test.Oddities")]
[assembly: Lua.LuaBind(typeof(Spot), Path = "Test.Spot")]
