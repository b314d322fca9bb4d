namespace Lua;

/// <summary>One enumeration of a registered descriptor set.</summary>
internal sealed class ProtoEnum(string fullName, IReadOnlyList<KeyValuePair<string, int>> values)
{
    public string FullName { get; } = fullName;

    public Dictionary<string, int> Ids { get; } = values.GroupBy(v => v.Key).ToDictionary(g => g.Key, g => g.First().Value);

    public Dictionary<int, string> Names { get; } = values.GroupBy(v => v.Value).ToDictionary(g => g.Key, g => g.First().Key);

    /// <summary>The first declared value: the default of a proto2 enumeration member.</summary>
    public KeyValuePair<string, int> First { get; } = values.Count > 0 ? values[0] : new(string.Empty, 0);
}
