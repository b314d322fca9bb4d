namespace Lua;

/// <summary>
/// Asks the binder generator for a binder of a class, struct or enumeration: on the type
/// itself, or on the assembly with the type given (for types of other assemblies). The binder
/// places the type's script table under <see cref="Path"/>, by default its full C# name.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum, AllowMultiple = true)]
public sealed class LuaBindAttribute : Attribute
{
    public LuaBindAttribute()
    {
    }

    public LuaBindAttribute(Type type) => Type = type;

    public Type? Type { get; }

    /// <summary>The dotted global name of the script table.</summary>
    public string? Path { get; set; }
}
