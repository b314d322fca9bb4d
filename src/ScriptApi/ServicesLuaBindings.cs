using Lua;
using Ostrel;

// The utility kit and the framework helpers the scripts call.
[assembly: LuaBind(typeof(GameKits))]
[assembly: LuaBind(typeof(GameKitsMono))]
[assembly: LuaBind(typeof(Util))]
[assembly: LuaBind(typeof(Engine.UI.Slider))]
[assembly: LuaBind(typeof(Engine.UI.Toggle))]
[assembly: LuaBind(typeof(Engine.Camera))]
