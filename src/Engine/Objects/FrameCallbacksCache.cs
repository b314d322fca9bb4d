/*
 * Works out by reflection which of the four per-frame methods a behaviour type overrides and
 * remembers the combined flags, so the type hierarchy is searched only on the first request for a
 * type.
 */
using System.Reflection;

namespace Engine;

/// <summary>Finds, once per behaviour type, which per-frame calls it overrides.</summary>
internal static class FrameCallbacksCache
{
    private static readonly Dictionary<Type, FrameCallbacks> ByType = [];

    public static FrameCallbacks For(Type type)
    {
        if (!ByType.TryGetValue(type, out var callbacks))
        {
            // A type overriding Start and Update gets 1 | 4 = 5.
            callbacks = Overrides(type, "Start", FrameCallbacks.Start)
                | Overrides(type, "FixedUpdate", FrameCallbacks.FixedUpdate)
                | Overrides(type, "Update", FrameCallbacks.Update)
                | Overrides(type, "LateUpdate", FrameCallbacks.LateUpdate);
            ByType[type] = callbacks;
        }
        return callbacks;
    }

    private static FrameCallbacks Overrides(Type type, string methodName, FrameCallbacks flag)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Stops before SceneBehaviour, whose own declarations are not overrides. An override
        // inherited from a class in between still counts.
        for (var current = type; current is not null && current != typeof(SceneBehaviour); current = current.BaseType)
        {
            var method = current.GetMethod(methodName, Flags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            // The base definition check rejects a method that merely shares the name, such as one
            // declared with new; the search then goes on in the base class.
            if (method is not null && method.IsVirtual && method.GetBaseDefinition().DeclaringType == typeof(SceneBehaviour))
            {
                return flag;
            }
        }
        return FrameCallbacks.None;
    }
}
