using System.Linq.Expressions;
using System.Reflection;

namespace Engine;

/// <summary>
/// One curve of a <see cref="MotionClip"/>: it drives a float field or property of a component
/// on the player's object, or on the child at <see cref="path"/> below it.
/// </summary>
public sealed class MotionTrack
{
    private static readonly Dictionary<(Type, string), Action<Component, float>?> Setters = [];

    public MotionTrack(string path, Type componentType, string member, ValueCurve curve)
    {
        this.path = path;
        this.componentType = componentType;
        this.member = member;
        this.curve = curve;
        setter = SetterFor(componentType, member)
            ?? throw new ArgumentException($"{componentType.Name} has no float field or property '{member}'.", nameof(member));
    }

    /// <summary>The child below the player's object ("" for the object itself).</summary>
    public string path { get; }

    public Type componentType { get; }

    public string member { get; }

    public ValueCurve curve { get; }

    internal Action<Component, float> setter { get; }

    // A compiled setter, so that driving a field each frame neither reflects nor boxes.
    private static Action<Component, float>? SetterFor(Type type, string member)
    {
        lock (Setters)
        {
            if (Setters.TryGetValue((type, member), out var known))
            {
                return known;
            }

            const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            Expression? target = null;
            var component = Expression.Parameter(typeof(Component));
            var value = Expression.Parameter(typeof(float));
            for (var t = type; t is not null && target is null; t = t.BaseType)
            {
                if (t.GetField(member, Flags | BindingFlags.DeclaredOnly) is { FieldType: var ft } field && ft == typeof(float))
                {
                    target = Expression.Field(Expression.Convert(component, type), field);
                }
                else if (t.GetProperty(member, Flags | BindingFlags.DeclaredOnly) is { PropertyType: var pt, CanWrite: true } property && pt == typeof(float))
                {
                    target = Expression.Property(Expression.Convert(component, type), property);
                }
            }

            var setter = target is null ? null : Expression.Lambda<Action<Component, float>>(Expression.Assign(target, value), component, value).Compile();
            Setters[(type, member)] = setter;
            return setter;
        }
    }
}
