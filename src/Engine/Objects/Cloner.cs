/*
 * Copies a scene object and its children in two passes joined by one map from originals to their
 * counterparts. CopyHierarchy builds the inactive objects, adds the components and fills the map;
 * only then does Clone walk the map and have CopyFields write the field values, with CopyValue
 * looking references up in it. The order matters because a field may point at an object that the
 * first pass builds later. Placement follows, and activation comes last. Which fields count as
 * data is found by reflection in FindDataFields and cached per component type.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// Makes the copies behind <see cref="Object.Clone{T}(T)"/>. The clone is built inactive,
/// its components get the original's data field values (references into the copied hierarchy point at
/// the copies; arrays and lists are copied, other references such as meshes are shared), and it
/// is then activated like the original, so Awake sees the copied values.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// DeclaredOnly makes a lookup return one class's own fields, so FindDataFields climbs the base
    /// types itself. That is also how it reaches marked private fields of a base class, which a
    /// lookup on the derived type leaves out.
    /// </summary>
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    // The data fields of each component type, found once: looking them up and asking each for
    // its attribute on every clone cost more than copying them.
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> DataFields = new();

    public static T Clone<T>(T original, Transform? parent, ClonePlacement placement, Vector3 position, Quaternion rotation)
        where T : Object
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.isDestroyed)
        {
            throw new ArgumentException("Cannot clone a destroyed object.", nameof(original));
        }
        var sourceObject = original switch
        {
            SceneObject g => g,
            Component c => c.sceneObject,
            _ => throw new ArgumentException($"Cannot clone a {original.GetType().Name}.", nameof(original)),
        };
        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        var copy = CopyHierarchy(sourceObject, map);
        copy.name = sourceObject.name + "(copy)";
        foreach (var (source, target) in map)
        {
            // A plain Transform got its local values in CopyHierarchy. A type derived from
            // Transform passes this test, so the data fields it declares are copied too.
            if (source is Component sourceComponent && sourceComponent.GetType() != typeof(Transform))
            {
                CopyFields(sourceComponent, (Component)target, map);
            }
        }
        var copyTransform = copy.transform;
        switch (placement)
        {
            case ClonePlacement.KeepWorld:
                // The copy is still a root here, so the original's world values can be written as
                // local ones; SetParent with true then keeps that placement. A child at local x 2
                // under an unrotated, unscaled parent at x 10 gives a copy at x 12.
                copyTransform.SetLocal(sourceObject.transform.position, sourceObject.transform.rotation, sourceObject.transform.combinedScale);
                copyTransform.SetParent(parent, true);
                break;
            case ClonePlacement.KeepLocal:
                copyTransform.SetParent(parent, false);
                break;
            case ClonePlacement.Given:
                copyTransform.SetParent(parent, false);
                copyTransform.position = position;
                copyTransform.rotation = rotation;
                break;
        }
        copy.SetActive(sourceObject.activeSelf);
        // The map turns the argument into its counterpart: cloning a component returns that
        // component's copy, not the scene object built around it.
        return (T)map[original];
    }

    private static SceneObject CopyHierarchy(SceneObject source, Dictionary<Object, Object> map)
    {
        var copy = new SceneObject(source.name);
        // Must come before components are added: on an active object they could wake before their
        // fields are copied.
        copy.SetActive(false);
        copy.tag = source.tag;
        copy.layer = source.layer;
        var sourceTransform = source.transform;
        if (sourceTransform.GetType() != typeof(Transform))
        {
            copy.AddComponent(sourceTransform.GetType());
        }
        map[source] = copy;
        map[sourceTransform] = copy.transform;
        copy.transform.SetLocal(sourceTransform.localPosition, sourceTransform.localRotation, sourceTransform.localScale);
        var components = source.components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            // The transform is in the map already. A destroyed component gets no copy and no map
            // entry, so a field that refers to it keeps the old reference.
            if (component is Transform || component.isDestroyed)
            {
                continue;
            }
            var componentCopy = copy.AddComponent(component.GetType());
            if (component is Behaviour behaviour)
            {
                ((Behaviour)componentCopy).enabled = behaviour.enabled;
            }
            map[component] = componentCopy;
        }
        for (var i = 0; i < sourceTransform.childCount; i++)
        {
            var child = sourceTransform.GetChild(i).sceneObject;
            var childCopy = CopyHierarchy(child, map);
            // Parent first, then restore the child's own active flag: the parent copy is inactive,
            // so the child cannot wake before Clone has filled the fields and activated the root.
            childCopy.transform.SetParent(copy.transform, false);
            childCopy.SetActive(child.activeSelf);
        }
        return copy;
    }

    /// <summary>
    /// Copies the component's data fields (public or marked <see cref="SavedFieldAttribute"/>,
    /// not read-only) declared by its own classes; private run-time state and
    /// the engine's bookkeeping stay as the new component made them.
    /// </summary>
    private static void CopyFields(Component source, Component target, Dictionary<Object, Object> map)
    {
        (source as ILazySavedFields)?.WriteSavedFields();
        foreach (var field in DataFields.GetOrAdd(source.GetType(), FindDataFields))
        {
            field.SetValue(target, CopyValue(field.GetValue(source), map));
        }
    }

    private static FieldInfo[] FindDataFields(Type componentType)
    {
        var fields = new List<FieldInfo>();
        // Climbs until the first engine base type, whose fields hold identity, owner and wake
        // state that a copy must not inherit. For B : A : SceneBehaviour it collects the fields of
        // B, then those of A.
        for (var type = componentType; type is not null && !IsEngineBase(type); type = type.BaseType)
        {
            foreach (var field in type.GetFields(InstanceFields))
            {
                if (!field.IsInitOnly && (field.IsPublic || field.IsDefined(typeof(SavedFieldAttribute), false)))
                {
                    fields.Add(field);
                }
            }
        }

        return [.. fields];
    }

    private static bool IsEngineBase(Type type) =>
        type == typeof(SceneBehaviour) || type == typeof(Behaviour) || type == typeof(Transform) || type == typeof(Component) || type == typeof(Object);

    private static object? CopyValue(object? value, Dictionary<Object, Object> map)
    {
        switch (value)
        {
            case Object engineObject:
                // An object outside the cloned hierarchy has no map entry and stays shared. The
                // case matches by type, so a destroyed object lands here as well.
                return map.TryGetValue(engineObject, out var mapped) ? mapped : engineObject;
            case Array array:
                // The array's own copy is shallow, so mapped elements are swapped one by one:
                // [child, mesh] becomes [child's copy, same mesh]. Null elements fail the pattern
                // and stay null.
                var arrayCopy = (Array)array.Clone();
                for (var i = 0; i < arrayCopy.Length; i++)
                {
                    if (arrayCopy.GetValue(i) is Object element && map.TryGetValue(element, out var mappedElement))
                    {
                        arrayCopy.SetValue(mappedElement, i);
                    }
                }
                return arrayCopy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var listCopy = (IList)Activator.CreateInstance(value.GetType())!;
                for (var i = 0; i < list.Count; i++)
                {
                    listCopy.Add(CopyValue(list[i], map));
                }
                return listCopy;
            // Strings are classes too, but they have no parameterless constructor, so they fall
            // through to the default case and are shared.
            case not null when value.GetType() is { IsClass: true } recordType && recordType.IsDefined(typeof(SerializableAttribute), false) && recordType.GetConstructor(Type.EmptyTypes) is not null:
                // A record inside a component (as scene data fills them) is the clone's own, its references remapped.
                var recordCopy = Activator.CreateInstance(recordType)!;
                // Only public fields are carried over; private ones keep what the record's
                // constructor gave them.
                foreach (var field in recordType.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
                {
                    if (!field.IsInitOnly)
                    {
                        field.SetValue(recordCopy, CopyValue(field.GetValue(value), map));
                    }
                }
                return recordCopy;
            default:
                return value;
        }
    }
}
