using System.Runtime.CompilerServices;

namespace Lua;

/// <summary>
/// The delegates that scripts added to host events, per object and event, so that removing a
/// script function finds the delegate made for it (used by the generated binders).
/// </summary>
public static class LuaEvents
{
    private static readonly ConditionalWeakTable<object, Dictionary<string, List<Delegate>>> Handlers = new();

    public static void Remember(object owner, string eventName, Delegate handler)
    {
        var events = Handlers.GetOrCreateValue(owner);
        if (!events.TryGetValue(eventName, out var list))
        {
            list = [];
            events[eventName] = list;
        }

        list.Add(handler);
    }

    /// <summary>Takes back the delegate made for the script function at the stack index; null when there is none.</summary>
    public static Delegate? Forget(LuaState state, object owner, string eventName, int index)
    {
        if (!Handlers.TryGetValue(owner, out var events) || !events.TryGetValue(eventName, out var list))
        {
            return null;
        }

        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Target is LuaFunction function && state.RawEquals(function, index))
            {
                var handler = list[i];
                list.RemoveAt(i);
                return handler;
            }
        }

        return null;
    }
}
