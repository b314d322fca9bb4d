using Engine;
using Lua;

// The hit area the round buttons test against; scripts may reshape it.
[assembly: LuaBind(typeof(PolygonArea))]
