namespace Lua;

/// <summary>One message type of a registered descriptor set: its members in ascending tag order.</summary>
internal sealed class ProtoMessage
{
    public ProtoMessage(string fullName, IReadOnlyList<ProtoField> fields)
    {
        FullName = fullName;
        Fields = [.. fields.OrderBy(f => f.Number)];
        for (var i = 0; i < Fields.Count; i++)
        {
            IndexOf[Fields[i].Number] = i;
        }
    }

    public string FullName { get; }

    public IReadOnlyList<ProtoField> Fields { get; }

    /// <summary>Position in <see cref="Fields"/> by tag number.</summary>
    public Dictionary<int, int> IndexOf { get; } = [];
}
