namespace Lua.Tests.Binding;

/// <summary>A bound struct: its members work on the script's own copy, in place.</summary>
public struct Spot
{
    public float X;

    public float Y { get; set; }

    public void Shift(float by) => X += by;
}
