using System.Collections;
using System.Globalization;
using System.Reflection;
using Lua;

namespace Ostrel;

/// <summary>
/// The host side of a script debugger's variables view: the members of a host object, the
/// entries of a script table or the static members of a host type, one <see cref="LuaValueInfo"/>
/// a row. A row that is not a plain value (a host object, a table, a list) opens further with
/// <see cref="GetMember"/> and then <see cref="GetMembers"/>. Inspection reads only: no setter,
/// no metamethod, no script code runs, and a getter that fails shows its error in its row.
/// Reflection is fine here; nothing of this runs on a frame's path.
/// </summary>
public static class LuaDebugTool
{
    /// <summary>Rows shown of one object at most, so that a huge list or table cannot stall the game.</summary>
    public const int MaxRows = 256;

    /// <summary>Characters of a row's text at most.</summary>
    public const int MaxText = 200;

    /// <summary>
    /// The rows of <paramref name="target"/>: a table's entries (keys in the table's order), a
    /// host type's public static fields and readable properties (the settings of <c>AppConst</c>,
    /// say), otherwise the object's public fields and readable properties, the class's own before
    /// those it inherits. None for nil. (A host list reaches the scripts as an array table.)
    /// </summary>
    public static List<LuaValueInfo> GetMembers(object? target)
    {
        var rows = new List<LuaValueInfo>();
        if (target is LuaTable table)
        {
            AddEntries(table, rows);
        }
        else if (target is not null)
        {
            var (type, instance, scope) = Scope(target);
            AddMembers(type, instance, scope, rows);
        }

        return rows;
    }

    /// <summary>
    /// The value a row of <see cref="GetMembers"/> shows, by the row's name: a table's string key
    /// (or a number key written as in its row), a field or property; none when there is no such
    /// member.
    /// </summary>
    public static object? GetMember(object? target, string name)
    {
        if (target is LuaTable table)
        {
            return table[name] ?? (double.TryParse(name, NumberStyles.Float, CultureInfo.InvariantCulture, out var key) ? RawGet(table, key) : null);
        }

        if (target is null)
        {
            return null;
        }

        var (type, instance, scope) = Scope(target);
        var flags = BindingFlags.Public | scope;
        if (type.GetField(name, flags) is { } field)
        {
            return field.GetValue(instance);
        }

        return type.GetProperty(name, flags) is { CanRead: true } property && property.GetIndexParameters().Length == 0
            ? Read(property, instance).Value
            : null;
    }

    /// <summary>One row: the value's type as the scripts see it and its text.</summary>
    public static LuaValueInfo Describe(string name, object? value) => new()
    {
        name = name,
        valueType = TypeName(value),
        valueStr = Clip(Text(value)),
        isValue = IsPlain(value),
    };

    private static void AddEntries(LuaTable table, List<LuaValueInfo> rows)
    {
        object? key = null;
        while (rows.Count < MaxRows && Next(table, key) is { } entry)
        {
            rows.Add(Describe(Text(entry.Key), entry.Value));
            (entry.Value as LuaReference)?.Dispose();
            (key as LuaReference)?.Dispose();
            key = entry.Key;
        }

        (key as LuaReference)?.Dispose();
    }

    // The entry after `key` in the table's own order (the scripts' next), read raw.
    private static KeyValuePair<object?, object?>? Next(LuaTable table, object? key)
    {
        var results = table.State.CallFunction("next", table, key);
        return results is [{ } k, var v, ..] ? new(k, v) : null;
    }

    private static object? RawGet(LuaTable table, double key) => table.State.CallFunction("rawget", table, key) is [var value, ..] ? value : null;

    // A host type stands for its static members, anything else for its own.
    private static (Type Type, object? Instance, BindingFlags Scope) Scope(object target) =>
        target is Type type ? (type, null, BindingFlags.Static) : (target.GetType(), target, BindingFlags.Instance);

    private static void AddMembers(Type type, object? target, BindingFlags scope, List<LuaValueInfo> rows)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            const BindingFlags Own = BindingFlags.Public | BindingFlags.DeclaredOnly;
            var members = t.GetFields(Own | scope).Cast<MemberInfo>()
                .Concat(t.GetProperties(Own | scope).Where(p => p.CanRead && p.GetIndexParameters().Length == 0))
                .Where(m => !m.IsDefined(typeof(ObsoleteAttribute)))
                .OrderBy(m => m.MetadataToken);
            foreach (var member in members)
            {
                if (rows.Count == MaxRows)
                {
                    return;
                }

                if (!seen.Add(member.Name))
                {
                    continue;
                }

                var (value, error) = member is FieldInfo field ? (field.GetValue(target), null) : Read((PropertyInfo)member, target);
                rows.Add(error is null
                    ? Describe(member.Name, value)
                    : new LuaValueInfo { name = member.Name, valueType = ((PropertyInfo)member).PropertyType.FullName ?? "", valueStr = Clip("<error: " + error + ">"), isValue = true });
            }
        }
    }

    private static (object? Value, string? Error) Read(PropertyInfo property, object? target)
    {
        try
        {
            return (property.GetValue(target), null);
        }
        catch (TargetInvocationException e)
        {
            return (null, e.InnerException?.Message ?? e.Message);
        }
    }

    // The scripts' names for what crosses as a script value; a host object's full type name.
    private static string TypeName(object? value) => value switch
    {
        null => "nil",
        bool => "boolean",
        string => "string",
        long => "int64",
        ulong => "uint64",
        LuaTable => "table",
        LuaFunction => "function",
        LuaReference => "thread",
        _ when IsNumber(value) => "number",
        _ => value.GetType().FullName!,
    };

    // What needs no opening: nil, booleans, numbers, strings, enumerations, script functions and
    // small structs (vectors, colours) whose text says it all.
    private static bool IsPlain(object? value) =>
        value is null or bool or string or Enum or LuaFunction || IsNumber(value) || (value.GetType().IsValueType && value is not IEnumerable);

    private static bool IsNumber(object value) =>
        value is byte or sbyte or short or ushort or int or uint or long or ulong or float or double;

    private static string Text(object? value) => value switch
    {
        null => "nil",
        bool b => b ? "true" : "false",
        string s => s,
        LuaReference reference => TypeName(reference),
        ICollection collection => "Count = " + collection.Count.ToString(CultureInfo.InvariantCulture),
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private static string Clip(string text) => text.Length <= MaxText ? text : string.Concat(text.AsSpan(0, MaxText), "…");
}
