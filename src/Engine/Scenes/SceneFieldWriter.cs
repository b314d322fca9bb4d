/*
 * Copies JSON values into component members through reflection. For each entry Apply finds the
 * member, has TryConvert build a value of its type and assigns it; a failure is logged as a
 * warning and leaves that member alone. TryConvert picks a converter by target type and calls
 * itself for array items, list items and record fields, so references and assets also resolve
 * inside those. The converters share one contract: true with a value, or false with a problem
 * text, apart from TryFloatStruct, whose false means the type or the JSON shape is not its
 * concern.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Sets component members from scene data by name: public fields, public settable properties
/// and fields marked <see cref="SavedFieldAttribute"/>, matched exactly or else ignoring case.
/// Values convert from JSON: numbers, booleans, strings, enums (by name or number), vectors and
/// quaternions (arrays), structs of floats such as colours (arrays in field order, or objects),
/// arrays and lists of these, "$ref" references to scene objects, transforms and components, and
/// "$asset" references that <see cref="SceneBuilder.assetResolver"/> turns into assets.
/// Anything else goes through System.Text.Json.
/// </summary>
internal static class SceneFieldWriter
{
    /// <summary>
    /// NonPublic is needed to see private fields marked for saving; FindMember filters out the
    /// other non-public ones.
    /// </summary>
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// System.Text.Json skips public fields unless IncludeFields is set.
    /// </summary>
    private static readonly JsonSerializerOptions FallbackOptions = new() { IncludeFields = true, PropertyNameCaseInsensitive = true };

    public static void Apply(Component component, Dictionary<string, JsonElement> fields, SceneReferences references, string path)
    {
        var type = component.GetType();
        foreach (var (name, element) in fields)
        {
            var member = FindMember(type, name);
            if (member is null)
            {
                Debug.LogWarning($"Scene data: {type.Name} on '{path}' has no settable field \"{name}\".");
                continue;
            }
            // FindMember returns only fields and properties, so the cast holds.
            var memberType = member is FieldInfo field ? field.FieldType : ((PropertyInfo)member).PropertyType;
            if (!TryConvert(element, memberType, references, out var value, out var problem))
            {
                Debug.LogWarning($"Scene data: field \"{name}\" of {type.Name} on '{path}': {problem}.");
                continue;
            }
            try
            {
                if (member is FieldInfo target)
                {
                    target.SetValue(component, value);
                }
                else
                {
                    ((PropertyInfo)member).SetValue(component, value);
                }
            }
            catch (TargetInvocationException exception)
            {
                // Reflection wraps an exception thrown by a property setter, so the useful message
                // is the inner one.
                Debug.LogWarning($"Scene data: field \"{name}\" of {type.Name} on '{path}' refused the value: {exception.InnerException?.Message}.");
            }
            catch (ArgumentException exception)
            {
                Debug.LogWarning($"Scene data: field \"{name}\" of {type.Name} on '{path}' refused the value: {exception.Message}.");
            }
        }
    }

    /// <summary>
    /// The exact pass covers the whole hierarchy before case is ignored, so an exact match in a
    /// base class wins over one in a derived class that differs in case.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name) =>
        FindMember(type, name, StringComparison.Ordinal) ?? FindMember(type, name, StringComparison.OrdinalIgnoreCase);

    private static MemberInfo? FindMember(Type type, string name, StringComparison comparison)
    {
        // Walks from the most derived class upward, one level at a time, because reflection on a
        // derived type does not return the private fields of its bases. The walk stops before
        // Object, so members declared there cannot be set from data.
        for (var current = type; current is not null && current != typeof(Object); current = current.BaseType)
        {
            foreach (var field in current.GetFields(Members | BindingFlags.DeclaredOnly))
            {
                // Readonly fields are passed over, and a non-public field needs the attribute.
                if (string.Equals(field.Name, name, comparison) && !field.IsInitOnly
                    && (field.IsPublic || field.IsDefined(typeof(SavedFieldAttribute), false)))
                {
                    return field;
                }
            }
            foreach (var property in current.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                // Indexers are left out because data gives no index to set them with.
                if (string.Equals(property.Name, name, comparison) && property.SetMethod is { IsPublic: true } && property.GetIndexParameters().Length == 0)
                {
                    return property;
                }
            }
        }
        return null;
    }

    private static bool TryConvert(JsonElement element, Type type, SceneReferences references, out object? value, out string problem)
    {
        problem = "";
        value = null;
        var nullable = Nullable.GetUnderlyingType(type);
        if (element.ValueKind == JsonValueKind.Null)
        {
            // Null is accepted for reference types and nullable value types, where it clears the
            // member; an int or a vector refuses it.
            if (type.IsValueType && nullable is null)
            {
                problem = "null for a value type";
                return false;
            }
            return true;
        }
        // From here on a nullable type is handled as its underlying type. The boxed result can
        // still be assigned to the nullable member.
        type = nullable ?? type;
        // Must come before the test for Object below: an asset type derived from Object would
        // otherwise be read as a "$ref" and refused.
        if (element.ValueKind == JsonValueKind.Object && element.TryGetProperty("$asset", out var assetName))
        {
            return TryResolveAsset(assetName, type, out value, out problem);
        }
        try
        {
            // Object here is the engine's base class, not the root of all .NET types; otherwise
            // every type would be taken for a reference.
            if (typeof(Object).IsAssignableFrom(type))
            {
                return TryResolveReference(element, type, references, out value, out problem);
            }
            if (type == typeof(string))
            {
                // Other JSON kinds are kept as their raw text, so 12 becomes "12" and true becomes
                // "true".
                value = element.ValueKind == JsonValueKind.String ? element.GetString() : element.GetRawText();
                return true;
            }
            if (type == typeof(bool))
            {
                value = element.GetBoolean();
                return true;
            }
            if (type.IsEnum)
            {
                return TryEnum(element, type, out value, out problem);
            }
            if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
            {
                value = Convert.ChangeType(element.GetDouble(), type, CultureInfo.InvariantCulture);
                return true;
            }
            if (type.IsPrimitive)
            {
                // Whole numbers only: 2.5 for an int is an error, not a silent rounding.
                value = Convert.ChangeType(element.GetInt64(), type, CultureInfo.InvariantCulture);
                return true;
            }
            // Comes before the general float struct case, which would demand exactly four numbers
            // and so reject three Euler angles. A quaternion written as an object still goes
            // there.
            if (type == typeof(Quaternion) && element.ValueKind == JsonValueKind.Array)
            {
                return TryQuaternion(element, out value, out problem);
            }
            if (type.IsArray && element.ValueKind == JsonValueKind.Array)
            {
                return TryArray(element, type.GetElementType()!, references, out value, out problem);
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && element.ValueKind == JsonValueKind.Array)
            {
                return TryList(element, type, references, out value, out problem);
            }
            // When this returns false, as for a struct with an int field, the value falls through
            // to the JSON serializer at the end.
            if (type.IsValueType && TryFloatStruct(element, type, out value))
            {
                return true;
            }
            // Handled here rather than by the serializer, which knows nothing of "$ref" and
            // "$asset".
            if (type.IsClass && type.IsDefined(typeof(SerializableAttribute), false) && element.ValueKind == JsonValueKind.Object)
            {
                return TryRecord(element, type, references, out value, out problem);
            }
            value = element.Deserialize(type, FallbackOptions);
            return true;
        }
        catch (Exception exception) when (exception is InvalidOperationException or FormatException or OverflowException or JsonException or NotSupportedException or InvalidCastException)
        {
            // Bad data shows up as exceptions from the JSON getters, the conversions and
            // TryFloatStruct, and becomes a problem text here: 300 for a byte overflows, and a
            // string for a bool is an invalid operation. Nested values pass through their own
            // TryConvert call, so the text names the innermost type that failed.
            problem = $"cannot read {element.ValueKind} as {type.Name} ({exception.Message})";
            return false;
        }
    }

    private static bool TryResolveReference(JsonElement element, Type type, SceneReferences references, out object? value, out string problem)
    {
        value = null;
        problem = "";
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty("$ref", out var pathElement) || pathElement.ValueKind != JsonValueKind.String)
        {
            problem = "a reference must be {\"$ref\": \"Root/Child\"}";
            return false;
        }
        var path = pathElement.GetString()!;
        var target = references.Find(path);
        if (target is null)
        {
            problem = $"no object at \"{path}\"";
            return false;
        }
        // The member's type decides which part of the object found is stored: the object itself,
        // its transform or a component. The path in the data is the same in each case.
        value = type == typeof(SceneObject) || type == typeof(Object) ? target
            : type == typeof(Transform) ? target.transform
            : target.GetComponent(type);
        if (value is null)
        {
            problem = $"\"{path}\" has no {type.Name}";
            return false;
        }
        return true;
    }

    private static bool TryResolveAsset(JsonElement nameElement, Type type, out object? value, out string problem)
    {
        value = null;
        if (nameElement.ValueKind != JsonValueKind.String)
        {
            problem = "an asset reference must be {\"$asset\": \"name\"}";
            return false;
        }
        var name = nameElement.GetString()!;
        var resolver = SceneBuilder.assetResolver;
        value = resolver?.Invoke(name, type);
        // The resolver returns a plain object, so its type is checked here; an asset of the wrong
        // type is reported like a missing one instead of failing at the assignment.
        if (value is null || !type.IsInstanceOfType(value))
        {
            value = null;
            problem = resolver is null ? $"no asset resolver for \"{name}\"" : $"no {type.Name} asset \"{name}\"";
            return false;
        }
        problem = "";
        return true;
    }

    private static bool TryEnum(JsonElement element, Type type, out object? value, out string problem)
    {
        problem = "";
        // TryParse also accepts a number in quotes and several names separated by commas, which it
        // combines into one value.
        if (element.ValueKind == JsonValueKind.String && Enum.TryParse(type, element.GetString(), ignoreCase: true, out value))
        {
            return true;
        }
        if (element.ValueKind == JsonValueKind.Number && element.TryGetInt64(out var number))
        {
            // The number is not checked against the declared members, so combined flags work and
            // an undefined value passes as well. A fraction such as 2.5 fails TryGetInt64 and is
            // reported below.
            value = Enum.ToObject(type, number);
            return true;
        }
        value = null;
        problem = $"{element.GetRawText()} is not a {type.Name}";
        return false;
    }

    private static bool TryQuaternion(JsonElement element, out object? value, out string problem)
    {
        var numbers = ReadFloats(element);
        problem = "";
        // Four numbers are scaled to unit length, so 0, 0, 0, 2 becomes 0, 0, 0, 1. Any other
        // count than 3 or 4 gives null, which is the failure signal below.
        value = numbers.Length switch
        {
            3 => Rotation.Euler(numbers[0], numbers[1], numbers[2]),
            4 => Quaternion.Normalize(new Quaternion(numbers[0], numbers[1], numbers[2], numbers[3])),
            _ => null,
        };
        if (value is null)
        {
            problem = "a rotation needs 3 Euler angles or 4 quaternion numbers";
        }
        return value is not null;
    }

    private static bool TryArray(JsonElement element, Type elementType, SceneReferences references, out object? value, out string problem)
    {
        var array = Array.CreateInstance(elementType, element.GetArrayLength());
        var index = 0;
        foreach (var item in element.EnumerateArray())
        {
            // One bad item fails the whole array, so the member keeps its old value rather than
            // receiving a partly filled array.
            if (!TryConvert(item, elementType, references, out var converted, out problem))
            {
                value = null;
                return false;
            }
            array.SetValue(converted, index++);
        }
        value = array;
        problem = "";
        return true;
    }

    private static bool TryList(JsonElement element, Type listType, SceneReferences references, out object? value, out string problem)
    {
        var elementType = listType.GetGenericArguments()[0];
        // The non-generic interface lets boxed items be added without knowing the item type at
        // compile time. As with arrays, one bad item rejects the list.
        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (var item in element.EnumerateArray())
        {
            if (!TryConvert(item, elementType, references, out var converted, out problem))
            {
                value = null;
                return false;
            }
            list.Add(converted);
        }
        value = list;
        problem = "";
        return true;
    }

    /// <summary>
    /// A [Serializable] plain class (a record inside a component, such as one timed sub-effect of
    /// a list): made with its parameterless constructor, its public fields set by name as a
    /// component's are, so its references and assets resolve too.
    /// </summary>
    private static bool TryRecord(JsonElement element, Type type, SceneReferences references, out object? value, out string problem)
    {
        // Stays null until every field is set, so a failure on the way never hands out a
        // half-filled record.
        value = null;
        if (type.GetConstructor(Type.EmptyTypes) is null)
        {
            problem = $"{type.Name} has no parameterless constructor";
            return false;
        }
        // Fields that the data leaves out keep the values the constructor gave them.
        var record = Activator.CreateInstance(type)!;
        foreach (var property in element.EnumerateObject())
        {
            var field = type.GetField(property.Name, BindingFlags.Instance | BindingFlags.Public)
                ?? type.GetField(property.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase);
            // Stricter than Apply: an unknown or readonly name rejects the whole record instead of
            // being skipped.
            if (field is null || field.IsInitOnly)
            {
                problem = $"{type.Name} has no settable field \"{property.Name}\"";
                return false;
            }
            if (!TryConvert(property.Value, field.FieldType, references, out var fieldValue, out problem))
            {
                return false;
            }
            field.SetValue(record, fieldValue);
        }
        value = record;
        problem = "";
        return true;
    }

    /// <summary>
    /// A struct whose public instance fields are all floats (vectors, colours): from an array in
    /// field order, or from an object by field name (any case).
    /// </summary>
    private static bool TryFloatStruct(JsonElement element, Type type, out object? value)
    {
        value = null;
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public);
        // A struct without public fields, or with one that is not a float, is left to the
        // serializer.
        if (fields.Length == 0 || Array.Exists(fields, f => f.FieldType != typeof(float)))
        {
            return false;
        }
        // Kept boxed as an object because SetValue must write into this one box; a struct variable
        // would be boxed anew on each call and the writes lost.
        var boxed = Activator.CreateInstance(type)!;
        if (element.ValueKind == JsonValueKind.Array)
        {
            var numbers = ReadFloats(element);
            if (numbers.Length != fields.Length)
            {
                // Thrown rather than returned, since false would send the value on to the
                // serializer. TryConvert catches it and reports, for example, that Vector3 needs 3
                // numbers, not 2.
                throw new FormatException($"{type.Name} needs {fields.Length} numbers, not {numbers.Length}");
            }
            for (var i = 0; i < fields.Length; i++)
            {
                fields[i].SetValue(boxed, numbers[i]);
            }
        }
        else if (element.ValueKind == JsonValueKind.Object)
        {
            // Not every field has to be named; the others keep the value the new struct started
            // with.
            foreach (var property in element.EnumerateObject())
            {
                var field = Array.Find(fields, f => string.Equals(f.Name, property.Name, StringComparison.OrdinalIgnoreCase))
                    ?? throw new FormatException($"{type.Name} has no field {property.Name}");
                field.SetValue(boxed, property.Value.GetSingle());
            }
        }
        else
        {
            return false;
        }
        value = boxed;
        return true;
    }

    private static float[] ReadFloats(JsonElement element)
    {
        var numbers = new float[element.GetArrayLength()];
        var index = 0;
        foreach (var item in element.EnumerateArray())
        {
            // Throws for an item that is not a number; both callers run inside TryConvert's try
            // block, which turns that into a problem text.
            numbers[index++] = item.GetSingle();
        }
        return numbers;
    }
}
