using Lua;
using Ostrel;

// The asset and panel managers reach the scripts through generated binders, with the sprite
// renderer that SetSprite fills.
[assembly: LuaBind(typeof(ResourceManager))]
[assembly: LuaBind(typeof(PanelManager))]
[assembly: LuaBind(typeof(AssetOriginalInfo))]
[assembly: LuaBind(typeof(Engine.SpriteRenderer))]
