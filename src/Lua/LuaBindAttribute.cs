namespace Lua;

/// <summary>
/// Asks the binder generator for a binder of a class, struct or enumeration, declared on the
/// assembly that registers the binders: <c>[assembly: LuaBind(typeof(T))]</c>. The list of what
/// the scripts see lives in one place, and it can name types of any assembly (the scene layer
/// and System.Numerics cannot carry an attribute of the binding layer). The binder places the
/// type's script table under <see cref="Path"/>, by default its full C# name.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaBindAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;

    /// <summary>The dotted global name of the script table.</summary>
    public string? Path { get; set; }

    /// <summary>
    /// Methods whose arguments and result are plain numbers or booleans, and properties of such
    /// a type, that compiled scripts call directly, as LuaJIT calls C (far faster than a host
    /// function); of a property only the getter, its setter stays a host function. Their bodies
    /// must not call back into the scripts (a compiled call has no script stack to run them on):
    /// such a call is refused with a script error. A member that does not fit fails the build.
    /// </summary>
    public string[]? Direct { get; set; }

    /// <summary>
    /// For a struct made only of float fields: the scripts' names of those fields, in order,
    /// separated by spaces ("x y z"). Its values then cross as tables of numbers with those
    /// fields under the class's metatable, never as host objects (see <see cref="LuaValueLayout"/>).
    /// </summary>
    public string? Fields { get; set; }
}
