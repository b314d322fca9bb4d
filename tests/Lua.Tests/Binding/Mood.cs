namespace Lua.Tests.Binding;

[LuaBind(Path = "Test.Mood")]
public enum Mood
{
    Calm = 0,
    Angry = 3,
}
