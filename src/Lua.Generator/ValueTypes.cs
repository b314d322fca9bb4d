using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Lua.Generator;

/// <summary>
/// Value classes: structs of floats bound with script field names (LuaBind's Fields), whose
/// values the scripts hold as tables of numbers. Their binders register the layout, leave the
/// fields to the tables, read the value a member is called on from its table and bind the
/// struct's arithmetic operators as the tables' metamethods.
/// </summary>
internal static class ValueTypes
{
    /// <summary>The C# operators that have a Lua metamethod: its name, the C# token, the operand count.</summary>
    private static readonly Dictionary<string, (string Metamethod, string Token, int Arity)> Operators = new()
    {
        ["op_Addition"] = ("__add", "+", 2),
        ["op_Subtraction"] = ("__sub", "-", 2),
        ["op_Multiply"] = ("__mul", "*", 2),
        ["op_Division"] = ("__div", "/", 2),
        ["op_UnaryNegation"] = ("__unm", "-", 1),
        ["op_Equality"] = ("__eq", "==", 2),
    };

    public static IReadOnlyList<IFieldSymbol> HostFields(INamedTypeSymbol type) =>
        type.GetMembers().OfType<IFieldSymbol>().Where(f => !f.IsStatic && !f.IsConst).ToList();

    /// <summary>Why <paramref name="type"/> cannot cross as a value with these script fields; null when it can.</summary>
    public static string? Problem(INamedTypeSymbol type, IReadOnlyList<string> fields)
    {
        var own = HostFields(type);
        if (type.TypeKind != TypeKind.Struct)
        {
            return "only a struct can cross as a value";
        }

        if (own.Count != fields.Count || own.Any(f => f.Type.SpecialType != SpecialType.System_Single || f.DeclaredAccessibility != Accessibility.Public))
        {
            return $"a value needs exactly {fields.Count} public float fields and no others";
        }

        return fields.All(f => f.Length > 0 && (char.IsLetter(f[0]) || f[0] == '_') && f.All(c => char.IsLetterOrDigit(c) || c == '_'))
            ? null
            : "the script field names must be plain identifiers";
    }

    /// <summary>The metamethod an operator of a value class becomes; null for operators the scripts have no use for.</summary>
    public static string? Metamethod(IMethodSymbol method) =>
        method.MethodKind == MethodKind.UserDefinedOperator && Operators.TryGetValue(method.Name, out var op) && method.Parameters.Length == op.Arity
            ? op.Metamethod
            : null;

    /// <summary>The C# expression applying the operator to the arguments a0 (and a1).</summary>
    public static string Apply(IMethodSymbol method)
    {
        var op = Operators[method.Name];
        return op.Arity == 1 ? $"({op.Token}a0)" : $"(a0 {op.Token} a1)";
    }

    /// <summary>The statement that starts the value class in the binder's Register.</summary>
    public static string Begin(INamedTypeSymbol type, string path, IReadOnlyList<string> fields)
    {
        var name = TypeConversions.Name(type);
        var scriptNames = string.Join(", ", fields.Select(f => $"\"{f}\""));
        var hostNames = string.Join(", ", HostFields(type).Select(f => $"\"{f.Name}\""));
        return $"        var cls = state.BeginValue(typeof({name}), \"{path}\", global::Lua.LuaValueLayout.Of<{name}>({scriptNames}), {hostNames});";
    }
}
