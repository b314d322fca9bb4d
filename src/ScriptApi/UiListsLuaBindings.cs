using Lua;
using Ostrel;

// The list, guide and animator widgets the scripts drive, with the engine parts their scripts
// touch (the scroll area the picker snaps, the log console the developer console shows).
[assembly: LuaBind(typeof(GridLayout))]
[assembly: LuaBind(typeof(ScrollSelView))]
[assembly: LuaBind(typeof(GuideMask))]
[assembly: LuaBind(typeof(UIFade))]
[assembly: LuaBind(typeof(FlyCurve))]
[assembly: LuaBind(typeof(Gradient))]
[assembly: LuaBind(typeof(TextMeshOutline))]
[assembly: LuaBind(typeof(HiddenEnter))]
[assembly: LuaBind(typeof(Engine.UI.ScrollRect))]
[assembly: LuaBind(typeof(Engine.Input))]
