/*
 * Names two moods whose values are not consecutive; scripts see Angry as the number 3.
 */
namespace Lua.Tests.Binding;

public enum Mood
{
    Calm = 0,
    Angry = 3,
}
