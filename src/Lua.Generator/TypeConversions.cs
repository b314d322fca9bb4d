/*
 * Turns Roslyn type symbols into the C# text of conversion expressions and statements, holding no
 * state between calls. IsSupported is the gate: Read, Check and Push don't refuse a type, they
 * fall through to a struct or host object form, so a type has to pass it first. For an accepted
 * type the three sort it by the same categories, testing special cases before general ones, so a
 * change to one category usually has to be made in all of them. FastCheck and FastRead cover the
 * few types that can be taken from a prefetched argument. The emitted text expects variables
 * called state and, for the fast forms, args in the generated method.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Lua.Generator;

/// <summary>
/// The conversions the binders emit between script stack values and host types: numbers are
/// doubles narrowed to the host's type, 64-bit integers are int64/uint64 cdata (plain numbers
/// are accepted), script functions become delegates through the delegate factory, arrays and
/// lists are array tables (byte arrays are strings), structs with a value layout are tables of
/// numbers (the state decides, see Lua.LuaValueLayout), everything else is a host object.
/// </summary>
internal static class TypeConversions
{
    /// <summary>
    /// The format writes special types as keywords ("int", "object") and others with the "global::"
    /// prefix, so the result is valid wherever it is pasted. The comparisons with
    /// "global::Lua.LuaTable" and "object" below depend on exactly this spelling.
    /// </summary>
    public static string Name(ITypeSymbol type) => type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    /// <summary>
    /// Recurses into array elements and type arguments with delegates disallowed, so an Action can
    /// pass but an Action[] or List&lt;Action&gt; can't.
    /// </summary>
    public static bool IsSupported(ITypeSymbol type, bool allowDelegates = true)
    {
        switch (type)
        {
            // Has to stay ahead of the named case, because an error type symbol is also an
            // INamedTypeSymbol and would otherwise be judged as an ordinary type.
            case IPointerTypeSymbol or IFunctionPointerTypeSymbol or ITypeParameterSymbol or IDynamicTypeSymbol or IErrorTypeSymbol:
                return false;
            case IArrayTypeSymbol array:
                return array.Rank == 1 && IsSupported(array.ElementType, false);
            case INamedTypeSymbol named:
                if (named.IsRefLikeType || named.IsUnboundGenericType || named.DeclaredAccessibility != Accessibility.Public && named.SpecialType == SpecialType.None)
                {
                    return false;
                }

                // Catches int? and other nullable structs; a nullable annotation on a reference
                // type is not a Nullable<T> and passes.
                if (named.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T)
                {
                    return false;
                }

                if (named.SpecialType is SpecialType.System_Char or SpecialType.System_Decimal or SpecialType.System_IntPtr or SpecialType.System_UIntPtr)
                {
                    return false;
                }

                if (named.TypeKind == TypeKind.Delegate)
                {
                    // A delegate is supported only if a factory can be written for it.
                    // DelegateFactory calls back into IsSupported with delegates disallowed, and
                    // the && then stops before a second factory call, so even a delegate taking
                    // its own type ends the recursion.
                    return allowDelegates && DelegateFactory(named) is not null;
                }

                return named.TypeArguments.All(t => IsSupported(t, false));
            default:
                return false;
        }
    }

    /// <summary>An expression reading the stack value at <paramref name="index"/> as <paramref name="type"/>.</summary>
    public static string Read(ITypeSymbol type, string index)
    {
        // IsNarrowNumber also accepts double, so this test comes first to leave out a cast that
        // would do nothing.
        if (type.SpecialType == SpecialType.System_Double)
        {
            return $"state.ToNumber({index})";
        }

        if (IsNarrowNumber(type))
        {
            return $"({Name(type)})state.ToNumber({index})";
        }

        switch (type.SpecialType)
        {
            case SpecialType.System_Int64:
                return $"state.ToInt64({index})";
            case SpecialType.System_UInt64:
                return $"state.ToUInt64({index})";
            case SpecialType.System_Boolean:
                return $"state.ToBoolean({index})";
            case SpecialType.System_String:
                return $"state.ToString({index})";
            case SpecialType.System_Object:
                return $"state.ToObject({index})";
        }

        // Bytes cross as a string, so byte[] must be caught before the general array case, which
        // would emit ToArray<byte>.
        if (type is IArrayTypeSymbol { ElementType.SpecialType: SpecialType.System_Byte })
        {
            return $"state.ToBytes({index})";
        }

        if (type is IArrayTypeSymbol array)
        {
            return $"state.ToArray<{Name(array.ElementType)}>({index})";
        }

        if (ListElement(type) is { } element)
        {
            return $"state.ToList<{Name(element)}>({index})";
        }

        // The double is narrowed to the underlying type and then cast to the enum: a byte enum E
        // at index 2 gives "(global::E)(byte)state.ToNumber(2)". Enums are value types too, so
        // this must precede the struct case.
        if (type.TypeKind == TypeKind.Enum && type is INamedTypeSymbol { EnumUnderlyingType: { } underlying })
        {
            return $"({Name(type)})({Name(underlying)})state.ToNumber({index})";
        }

        if (type.TypeKind == TypeKind.Delegate)
        {
            return $"state.ToDelegate<{Name(type)}>({index})";
        }

        switch (Name(type))
        {
            case "global::Lua.LuaFunction":
                return $"state.ToFunction({index})";
            case "global::Lua.LuaTable":
                // The "as" makes a value that is not a LuaTable read as null instead of throwing a
                // cast error.
                return $"(state.ToObject({index}) as global::Lua.LuaTable)";
        }

        if (type.IsValueType)
        {
            return $"state.ToStruct<{Name(type)}>({index})";
        }

        return $"state.ToObject<{Name(type)}>({index})";
    }

    /// <summary>The same check on an argument read in advance (args[k]); null when the type needs the stack.</summary>
    public static string? FastCheck(ITypeSymbol type, int k)
    {
        // Must answer null for the same types as FastRead. The check matters because LuaArg.Number
        // yields 0 for an argument that is not a number, so an unchecked read would hide a wrong
        // type.
        if (IsNarrowNumber(type) || type.TypeKind == TypeKind.Enum)
        {
            return $"args[{k}].IsNumber";
        }

        return type.SpecialType switch
        {
            SpecialType.System_Boolean => $"args[{k}].IsBoolean",
            SpecialType.System_String => $"args[{k}].IsStringOrNil",
            _ => null,
        };
    }

    /// <summary>The same read from an argument read in advance (args[k]); null when the type needs the stack.</summary>
    public static string? FastRead(ITypeSymbol type, int k)
    {
        if (type.SpecialType == SpecialType.System_Double)
        {
            return $"args[{k}].Number";
        }

        if (IsNarrowNumber(type))
        {
            return $"({Name(type)})args[{k}].Number";
        }

        if (type.TypeKind == TypeKind.Enum && type is INamedTypeSymbol { EnumUnderlyingType: { } underlying })
        {
            return $"({Name(type)})({Name(underlying)})args[{k}].Number";
        }

        return type.SpecialType switch
        {
            SpecialType.System_Boolean => $"args[{k}].Boolean",
            SpecialType.System_String => $"state.StringOf(args[{k}])",
            _ => null,
        };
    }

    /// <summary>The element type of a <c>List&lt;T&gt;</c>, which crosses as an array table like <c>T[]</c>; null for other types.</summary>
    private static ITypeSymbol? ListElement(ITypeSymbol type) =>
        type is INamedTypeSymbol { IsGenericType: true } named && named.OriginalDefinition.ToDisplayString() == "System.Collections.Generic.List<T>"
            ? named.TypeArguments[0]
            : null;

    /// <summary>
    /// Despite the name this includes double: it means the numeric types whose values a double
    /// holds exactly. 64-bit integers are left out because above 2^53 a double can no longer tell
    /// neighbouring values apart.
    /// </summary>
    private static bool IsNarrowNumber(ITypeSymbol type) => type.SpecialType is SpecialType.System_Double or SpecialType.System_Single
        or SpecialType.System_Int32 or SpecialType.System_UInt32 or SpecialType.System_Int16 or SpecialType.System_UInt16
        or SpecialType.System_Byte or SpecialType.System_SByte;

    /// <summary>A condition telling whether the stack value at <paramref name="index"/> fits <paramref name="type"/> (for choosing overloads).</summary>
    public static string Check(ITypeSymbol type, string index)
    {
        if (IsNarrowNumber(type) || type.TypeKind == TypeKind.Enum)
        {
            return $"state.IsNumber({index})";
        }

        switch (type.SpecialType)
        {
            case SpecialType.System_Int64:
            case SpecialType.System_UInt64:
                return $"state.IsInteger64({index})";
            case SpecialType.System_Boolean:
                return $"state.TypeAt({index}) == global::Lua.LuaType.Boolean";
            case SpecialType.System_String:
                return $"(state.IsString({index}) || state.IsNil({index}))";
            case SpecialType.System_Object:
                // An object parameter fits anything, nil included, so this check can't separate it
                // from another overload.
                return "true";
        }

        if (type is IArrayTypeSymbol { ElementType.SpecialType: SpecialType.System_Byte })
        {
            return $"(state.IsString({index}) || state.IsNil({index}))";
        }

        // Arrays and lists share one check on the element type. With byte[] already handled above,
        // List<byte> still arrives here and is tested as an array table, not as a string.
        if (((type as IArrayTypeSymbol)?.ElementType ?? ListElement(type)) is { } element)
        {
            return $"state.IsArrayOf<{Name(element)}>({index})";
        }

        if (type.TypeKind == TypeKind.Delegate || Name(type) == "global::Lua.LuaFunction")
        {
            return $"(state.TypeAt({index}) == global::Lua.LuaType.Function || state.IsNil({index}))";
        }

        if (Name(type) == "global::Lua.LuaTable")
        {
            return $"(state.TypeAt({index}) == global::Lua.LuaType.Table || state.IsNil({index}))";
        }

        return type.IsValueType ? $"state.IsStruct<{Name(type)}>({index})" : $"state.IsObject<{Name(type)}>({index})";
    }

    /// <summary>A statement pushing <paramref name="value"/> of <paramref name="type"/>.</summary>
    public static string Push(ITypeSymbol type, string value)
    {
        // No cast is emitted, since these types widen to double implicitly.
        if (IsNarrowNumber(type))
        {
            return $"state.PushNumber({value});";
        }

        switch (type.SpecialType)
        {
            case SpecialType.System_Int64:
                return $"state.PushInt64({value});";
            case SpecialType.System_UInt64:
                return $"state.PushUInt64({value});";
            case SpecialType.System_Boolean:
                return $"state.PushBoolean({value});";
            case SpecialType.System_String:
                return $"state.PushString({value});";
        }

        if (type.TypeKind == TypeKind.Enum && type is INamedTypeSymbol { EnumUnderlyingType: { } underlying })
        {
            // The cast is put directly before the text of the value and binds tighter than a
            // binary operator, so the value should be a single operand such as a call, a member
            // access or a parenthesised expression.
            return $"state.PushNumber(({Name(underlying)}){value});";
        }

        if (type is IArrayTypeSymbol { ElementType.SpecialType: SpecialType.System_Byte })
        {
            return $"state.PushAny({value});";
        }

        if (((type as IArrayTypeSymbol)?.ElementType ?? ListElement(type)) is { } element)
        {
            return $"state.PushArray<{Name(element)}>({value});";
        }

        // Plain object, LuaFunction and LuaTable have no case of their own here and would go out
        // as host objects; PushObject sends those three to PushAny before it falls back to this
        // method.
        return type.IsValueType ? $"state.PushStruct({value});" : $"state.PushObject({value});";
    }

    /// <summary>Pushes references as their script values and every other object as a host object.</summary>
    public static string PushObject(ITypeSymbol type, string value) =>
        Name(type) is "global::Lua.LuaFunction" or "global::Lua.LuaTable" or "object" ? $"state.PushAny({value});" : Push(type, value);

    /// <summary>The factory statement that makes <paramref name="type"/> from a script function, or null when it cannot be made.</summary>
    public static string? DelegateFactory(INamedTypeSymbol type)
    {
        var invoke = type.DelegateInvokeMethod;
        // By-reference parameters are refused because the type arguments of Call and Evaluate
        // can't express ref, in or out. The last condition refuses open generic delegates, even
        // where the type parameter appears in no parameter.
        if (invoke is null || invoke.Parameters.Any(p => p.RefKind != RefKind.None || !IsSupported(p.Type, false)) || type.IsGenericType && type.TypeArguments.Any(t => t is ITypeParameterSymbol))
        {
            return null;
        }

        var parameters = invoke.Parameters.Select(p => Name(p.Type)).ToList();
        string target;
        if (invoke.ReturnsVoid)
        {
            // At most four parameters without a result and three with one; beyond that the null
            // makes IsSupported reject the delegate type.
            if (parameters.Count > 4)
            {
                return null;
            }

            target = parameters.Count == 0 ? "f.Call" : $"f.Call<{string.Join(", ", parameters)}>";
        }
        else
        {
            if (parameters.Count > 3 || invoke.ReturnsByRef || !IsSupported(invoke.ReturnType, false))
            {
                return null;
            }

            // The result type goes last, as in Func: Func<int, string> gives "f.Evaluate<int,
            // string>", which the returned statement wraps in "new global::System.Func<int,
            // string>(...)".
            target = $"f.Evaluate<{string.Join(", ", parameters.Concat(new[] { Name(invoke.ReturnType) }))}>";
        }

        return $"state.RegisterDelegate<{Name(type)}>(f => new {Name(type)}({target}));";
    }

    /// <summary>Delegate types among <paramref name="types"/>, for the factory.</summary>
    public static IEnumerable<INamedTypeSymbol> Delegates(IEnumerable<ITypeSymbol> types) =>
        types.OfType<INamedTypeSymbol>().Where(t => t.TypeKind == TypeKind.Delegate);
}
