using Lua.Tests.Binding;

// The classes the binder tests bind, under the script namespace Test.
[assembly: Lua.LuaBind(typeof(Creature), Path = "Test.Creature")]
[assembly: Lua.LuaBind(typeof(Hero), Path = "Test.Hero")]
[assembly: Lua.LuaBind(typeof(Mood), Path = "Test.Mood")]
[assembly: Lua.LuaBind(typeof(Roster), Path = "Test.Roster")]
[assembly: Lua.LuaBind(typeof(Oddities), Path = "Test.Oddities")]
[assembly: Lua.LuaBind(typeof(Spot), Path = "Test.Spot")]
[assembly: Lua.LuaBind(typeof(Gauge), Path = "Test.Gauge",
    Direct = [nameof(Gauge.Fill), nameof(Gauge.IsFull), nameof(Gauge.Feel), nameof(Gauge.Scale), nameof(Gauge.Take), nameof(Gauge.Fail), nameof(Gauge.Notify), nameof(Gauge.NotifyQuietly),
    nameof(Gauge.Level), nameof(Gauge.Empty), nameof(Gauge.Capacity), nameof(Gauge.Pressure), nameof(Gauge.Watched)])]
[assembly: Lua.LuaBind(typeof(BigGauge), Path = "Test.BigGauge")]
