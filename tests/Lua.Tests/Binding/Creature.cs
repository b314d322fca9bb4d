namespace Lua.Tests.Binding;

/// <summary>A bound base class: its members reach the scripts through the derived class too.</summary>
public class Creature
{
    public string Name { get; set; } = "nobody";

    public virtual string Describe() => "creature " + Name;
}
