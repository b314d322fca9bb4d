using Lua;
using Ostrel;

// The asset and panel managers reach the scripts through generated binders.
[assembly: LuaBind(typeof(ResourceManager))]
[assembly: LuaBind(typeof(PanelManager))]
[assembly: LuaBind(typeof(AssetOriginalInfo))]
