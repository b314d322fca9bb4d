using Lua;
using Ostrel;

// The utility kit and the framework helpers the scripts call.
[assembly: LuaBind(typeof(GameKits))]
[assembly: LuaBind(typeof(GameKitsMono))]
[assembly: LuaBind(typeof(Util))]
[assembly: LuaBind(typeof(Engine.UI.Slider))]
[assembly: LuaBind(typeof(Engine.UI.Toggle))]
[assembly: LuaBind(typeof(Engine.Camera))]

// The platform services: telemetry, device state and local notifications.
[assembly: LuaBind(typeof(WWWUpload))]
[assembly: LuaBind(typeof(DeviceInfo))]
[assembly: LuaBind(typeof(BatteryInfo))]
[assembly: LuaBind(typeof(BatteryStatus))]
[assembly: LuaBind(typeof(LocalPush))]
