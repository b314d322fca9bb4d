using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using static Lua.Generator.TypeConversions;

namespace Lua.Generator;

/// <summary>
/// Writes the direct entry point of a method or property getter named in a binding's Direct
/// list: a native-callable function with the arguments as plain C numbers (booleans as bytes; the
/// object it is called on and host-object arguments as their userdata blocks, null for nil), the
/// result written to a buffer the script side reads, and the status as its return value (0, or 1
/// with the error kept for the script side to raise), so no C API call is made and no error
/// unwinds through it. The scripts call it through the FFI (direct.lua).
/// </summary>
internal static class DirectCallWriter
{
    public static readonly DiagnosticDescriptor NotDirect = new(
        "LUADIRECT001",
        "Member cannot be called directly",
        "{0}.{1} cannot be called directly: {2}",
        "Lua binding",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    /// <summary>Why the methods named <paramref name="name"/> cannot be called directly; null when they can.</summary>
    public static string? Refusal(INamedTypeSymbol type, IReadOnlyList<IMethodSymbol> methods)
    {
        if (methods.Count == 0)
        {
            return "it is no bound method or property";
        }

        if (methods.Count > 1)
        {
            return "it has overloads";
        }

        var method = methods[0];
        if (!method.IsStatic && type.IsValueType)
        {
            return "it is a method of a struct";
        }

        if (method.Parameters.Any(p => p.RefKind != RefKind.None || p.HasExplicitDefaultValue || p.IsParams || !IsPlain(p.Type) && !IsHostObject(p.Type)))
        {
            return "a parameter is not a plain number, boolean or host object taken by value without a default";
        }

        return method.ReturnsVoid || IsPlain(method.ReturnType) ? null : "its result is not a plain number or boolean";
    }

    /// <summary>Why the getter of <paramref name="property"/> cannot be called directly; null when it can. Setters keep their host function.</summary>
    public static string? Refusal(INamedTypeSymbol type, IPropertySymbol property)
    {
        if (property.IsIndexer)
        {
            return "it is an indexer";
        }

        if (property.GetMethod is not { DeclaredAccessibility: Accessibility.Public })
        {
            return "it has no public getter";
        }

        if (!property.IsStatic && type.IsValueType)
        {
            return "it is a property of a struct";
        }

        return IsPlain(property.Type) ? null : "its value is not a plain number or boolean";
    }

    /// <summary>The entry point's source: a method's call, or a property's read.</summary>
    public static string Entry(INamedTypeSymbol type, string path, ISymbol member, string function)
    {
        var parameters = new List<string> { "nint context" };
        if (!member.IsStatic)
        {
            parameters.Add("uint* self");
        }

        var arguments = new List<string>();
        var declared = Parameters(member);
        for (var i = 0; i < declared.Count; i++)
        {
            var p = declared[i];
            var local = "a" + i;
            parameters.Add(CType(p.Type) + " " + local);
            arguments.Add(IsHostObject(p.Type)
                ? $"state.DirectObject<{Name(p.Type)}>({local}, \"{path}.{member.Name}: no overload takes these arguments\")"
                : FromC(p.Type, local));
        }

        parameters.Add("double* result");
        var owner = member.IsStatic ? Name(member.ContainingType) : "target";
        var call = member is IMethodSymbol ? $"{owner}.@{member.Name}({string.Join(", ", arguments)})" : $"{owner}.@{member.Name}";

        // The same texts as the ordinary entry points: a getter is not called with ':'.
        var missing = member is IMethodSymbol ? "the object is missing (call it with ':')" : "the object is missing";
        var result = Result(member);
        var source = new StringBuilder();
        source.AppendLine();
        source.AppendLine("    [global::System.Runtime.InteropServices.UnmanagedCallersOnly]");
        source.AppendLine($"    private static int {function}({string.Join(", ", parameters)})");
        source.AppendLine("    {");
        source.AppendLine("        var state = global::Lua.LuaState.EnterDirect(context);");
        source.AppendLine("        try");
        source.AppendLine("        {");
        if (!member.IsStatic)
        {
            source.AppendLine($"            if (state.ObjectOfBlock(self) is not {Name(type)} target) throw new global::Lua.LuaException(\"{path}.{member.Name}: {missing}\");");
        }

        source.AppendLine(result is null ? $"            {call};" : $"            *result = {ToC(result, call)};");
        source.AppendLine("            return state.LeaveDirect();");
        source.AppendLine("        }");
        source.AppendLine("        catch (global::System.Exception e)");
        source.AppendLine("        {");
        source.AppendLine("            return state.FailDirect(e);");
        source.AppendLine("        }");
        source.AppendLine("    }");
        return source.ToString();
    }

    /// <summary>The entry point's function pointer type.</summary>
    public static string PointerType(ISymbol member) =>
        "delegate* unmanaged<nint, " + (member.IsStatic ? string.Empty : "uint*, ") +
        string.Concat(Parameters(member).Select(p => CType(p.Type) + ", ")) + "double*, int>";

    /// <summary>The shape the script side builds its caller from: self or static, the argument kinds, the result kind.</summary>
    public static string Shape(ISymbol member) =>
        (member.IsStatic ? "-" : "s") + string.Concat(Parameters(member).Select(p => Kind(p.Type))) + ">" + (Result(member) is { } result ? Kind(result) : string.Empty);

    /// <summary>A method's parameters; a getter takes none.</summary>
    private static IReadOnlyList<IParameterSymbol> Parameters(ISymbol member) =>
        member is IMethodSymbol method ? method.Parameters : System.Array.Empty<IParameterSymbol>();

    /// <summary>The type a method returns or a getter reads; null for a method without a result.</summary>
    private static ITypeSymbol? Result(ISymbol member) => member switch
    {
        IMethodSymbol { ReturnsVoid: true } => null,
        IMethodSymbol method => method.ReturnType,
        _ => ((IPropertySymbol)member).Type,
    };

    private static string Kind(ITypeSymbol type) => type.SpecialType == SpecialType.System_Boolean ? "b" : IsHostObject(type) ? "o" : "n";

    private static string CType(ITypeSymbol type) => type.SpecialType == SpecialType.System_Boolean ? "byte" : IsHostObject(type) ? "uint*" : "double";

    /// <summary>A class the scripts hold as a host object (not a string, array, delegate, script reference or any value).</summary>
    private static bool IsHostObject(ITypeSymbol type) =>
        type is INamedTypeSymbol { TypeKind: TypeKind.Class, SpecialType: SpecialType.None } named && IsSupported(named, allowDelegates: false) &&
        !named.IsGenericType && Name(named) is not ("global::Lua.LuaFunction" or "global::Lua.LuaTable");

    private static bool IsPlain(ITypeSymbol type) => type.TypeKind == TypeKind.Enum || type.SpecialType is SpecialType.System_Boolean
        or SpecialType.System_Double or SpecialType.System_Single or SpecialType.System_Int32 or SpecialType.System_UInt32
        or SpecialType.System_Int16 or SpecialType.System_UInt16 or SpecialType.System_Byte or SpecialType.System_SByte;

    /// <summary>A C argument as the host type: the same narrowing as the ordinary entry points.</summary>
    private static string FromC(ITypeSymbol type, string local)
    {
        if (type.SpecialType == SpecialType.System_Boolean)
        {
            return local + " != 0";
        }

        if (type.TypeKind == TypeKind.Enum && type is INamedTypeSymbol { EnumUnderlyingType: { } underlying })
        {
            return $"({Name(type)})({Name(underlying)}){local}";
        }

        return type.SpecialType == SpecialType.System_Double ? local : $"({Name(type)}){local}";
    }

    private static string ToC(ITypeSymbol type, string value)
    {
        if (type.SpecialType == SpecialType.System_Boolean)
        {
            return $"({value} ? 1 : 0)";
        }

        return type.TypeKind == TypeKind.Enum && type is INamedTypeSymbol { EnumUnderlyingType: { } underlying }
            ? $"({Name(underlying)}){value}"
            : value;
    }
}
