using System.Linq.Expressions;
using System.Reflection;

namespace Engine;

/// <summary>
/// Calls of a behaviour's parameterless method by name after a delay, once or then every
/// period, in game time; run after the updates and routines. A destroyed behaviour's calls are
/// dropped; a name without such a method is logged when scheduled and never called.
/// </summary>
internal static class NamedCalls
{
    private static readonly List<Pending> Calls = [];
    private static readonly Dictionary<(Type, string), Action<SceneBehaviour>?> Methods = [];

    public static void Schedule(SceneBehaviour owner, string method, float delay, float period)
    {
        var call = Resolve(owner.GetType(), method);
        if (call is null)
        {
            Debug.LogWarning($"{owner.GetType().Name} has no method '{method}' without parameters to call.");
            return;
        }

        Calls.Add(new Pending(owner, method, call, Time.timeAsDouble + Math.Max(0f, delay), period));
    }

    /// <summary>Cancels the owner's calls of <paramref name="method"/>, or all of its calls when null.</summary>
    public static void Cancel(SceneBehaviour owner, string? method)
    {
        Calls.RemoveAll(c => c.owner == owner && (method is null || c.method == method));
    }

    public static bool IsPending(SceneBehaviour owner, string? method)
    {
        foreach (var c in Calls)
        {
            if (c.owner == owner && (method is null || c.method == method))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Makes the calls that are due; a repeating one is due again one period later.</summary>
    public static void RunDue(double now)
    {
        for (var i = 0; i < Calls.Count; i++)
        {
            var call = Calls[i];
            if (!call.owner)
            {
                Calls.RemoveAt(i--);
                continue;
            }

            if (call.due > now)
            {
                continue;
            }

            if (call.period > 0f)
            {
                Calls[i] = call with { due = call.due + call.period };
            }
            else
            {
                Calls.RemoveAt(i--);
            }

            try
            {
                call.action(call.owner);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    public static void Reset() => Calls.Clear();

    private static Action<SceneBehaviour>? Resolve(Type type, string name)
    {
        if (Methods.TryGetValue((type, name), out var known))
        {
            return known;
        }

        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        Action<SceneBehaviour>? action = null;
        for (var t = type; t is not null && action is null; t = t.BaseType)
        {
            if (t.GetMethod(name, Flags, Type.EmptyTypes) is { } method)
            {
                var owner = Expression.Parameter(typeof(SceneBehaviour));
                action = Expression.Lambda<Action<SceneBehaviour>>(Expression.Call(Expression.Convert(owner, type), method), owner).Compile();
            }
        }

        Methods[(type, name)] = action;
        return action;
    }

    private readonly record struct Pending(SceneBehaviour owner, string method, Action<SceneBehaviour> action, double due, float period);
}
