using System.Reflection;

namespace Engine;

/// <summary>
/// Component types by the names scene data uses: the short name ("Camera") and the full name
/// ("Engine.Camera"). This assembly's components are known from the start; other assemblies
/// register theirs. Two types with the same short name make that name ambiguous: scene data must
/// then use the full name.
/// </summary>
public static class ComponentRegistry
{
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> Ambiguous = new(StringComparer.Ordinal);

    static ComponentRegistry() => RegisterAssembly(typeof(Component).Assembly);

    public static void Register<T>()
        where T : Component => Register(typeof(T));

    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsCreatable(type))
        {
            throw new ArgumentException($"{type.FullName} is not a component type that scene data can create.", nameof(type));
        }
        ByName[type.FullName ?? type.Name] = type;
        AddShortName(type);
    }

    /// <summary>Registers every public, creatable component type of an assembly; returns how many.</summary>
    public static int RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var count = 0;
        foreach (var type in assembly.GetTypes())
        {
            if ((type.IsPublic || type.IsNestedPublic) && IsCreatable(type))
            {
                Register(type);
                count++;
            }
        }
        return count;
    }

    /// <summary>The type for a name, or none (an ambiguous short name is logged).</summary>
    public static Type? Find(string typeName)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        if (ByName.TryGetValue(typeName, out var type))
        {
            return type;
        }
        if (Ambiguous.TryGetValue(typeName, out var candidates))
        {
            Debug.LogError($"The component type name \"{typeName}\" is ambiguous ({string.Join(", ", candidates.Select(c => c.FullName))}); use the full name.");
        }
        return null;
    }

    private static void AddShortName(Type type)
    {
        var shortName = type.Name;
        if (Ambiguous.TryGetValue(shortName, out var candidates))
        {
            if (!candidates.Contains(type))
            {
                candidates.Add(type);
            }
            return;
        }
        if (ByName.TryGetValue(shortName, out var existing) && existing != type && existing.FullName != shortName)
        {
            ByName.Remove(shortName);
            Ambiguous[shortName] = [existing, type];
            return;
        }
        ByName[shortName] = type;
    }

    private static bool IsCreatable(Type type) =>
        typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters
        && (type == typeof(Transform) || type.GetConstructor(Type.EmptyTypes) is not null);
}
