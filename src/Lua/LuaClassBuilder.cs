namespace Lua;

/// <summary>
/// Builds one bound class for the scripts (used by the generated binders): instance and static
/// methods go in the class table, properties and fields get getter and setter functions (the
/// direct forms of methods and getters replace them while the compiler is on).
/// <see cref="End"/> gives the class its instance metatable, inheriting the members of the
/// bound base class, and places the class table under its dotted name.
/// </summary>
public readonly unsafe ref struct LuaClassBuilder
{
    private readonly LuaState state;
    private readonly Type type;
    private readonly string path;
    private readonly Type? baseType;
    private readonly int first;
    private readonly LuaValueLayout? value;
    private readonly string[]? hostNames;

    internal LuaClassBuilder(LuaState state, Type type, string path, Type? baseType)
    {
        this.state = state;
        this.type = type;
        this.path = path;
        this.baseType = baseType;
        first = LuaNative.lua_gettop(state.L) + 1;
        for (var i = 0; i < 5; i++)
        {
            LuaNative.lua_createtable(state.L, 0, 0);
        }
    }

    /// <summary>A value class: its instances are tables of numbers (see <see cref="LuaValueLayout"/>).</summary>
    internal LuaClassBuilder(LuaState state, Type type, string path, LuaValueLayout value, string[] hostNames)
        : this(state, type, path, baseType: null)
    {
        this.value = value;
        this.hostNames = hostNames;
    }

    /// <summary>An instance method (called with the object first) or a static method, or "New".</summary>
    public void Method(string name, delegate* unmanaged<nint, nint, int> function) => state.SetField(first, name, function, state.Context);

    /// <summary>The direct entry point of a method registered with <see cref="Method"/> (see <see cref="LuaBindAttribute.Direct"/>); <paramref name="shape"/> tells its arguments and result.</summary>
    public void DirectMethod(string name, void* function, string shape) => state.AddDirect(first, name, function, shape);

    public void Getter(string name, delegate* unmanaged<nint, nint, int> function) => state.SetField(first + 1, name, function, state.Context);

    /// <summary>The direct entry point of a getter registered with <see cref="Getter"/>.</summary>
    public void DirectGetter(string name, void* function, string shape) => state.AddDirect(first + 1, name, function, shape);

    public void Setter(string name, delegate* unmanaged<nint, nint, int> function) => state.SetField(first + 2, name, function, state.Context);

    public void StaticGetter(string name, delegate* unmanaged<nint, nint, int> function) => state.SetField(first + 3, name, function, state.Context);

    /// <summary>The direct entry point of a getter registered with <see cref="StaticGetter"/>.</summary>
    public void DirectStaticGetter(string name, void* function, string shape) => state.AddDirect(first + 3, name, function, shape);

    public void StaticSetter(string name, delegate* unmanaged<nint, nint, int> function) => state.SetField(first + 4, name, function, state.Context);

    public void End()
    {
        if (value is null)
        {
            state.EndClass(type, path, baseType, first);
        }
        else
        {
            state.EndValue(path, value, hostNames!, first);
        }
    }
}
