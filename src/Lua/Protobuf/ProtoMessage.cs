namespace Lua;

/// <summary>One message type of a registered descriptor set: its members in ascending tag order.</summary>
internal sealed class ProtoMessage
{
    private readonly Dictionary<int, int> indexOf = [];

    public ProtoMessage(string fullName, IEnumerable<ProtoField> fields)
    {
        FullName = fullName;
        Fields = [.. fields.OrderBy(f => f.Number)];
        for (var i = 0; i < Fields.Length; i++)
        {
            indexOf[Fields[i].Number] = i;
        }
    }

    public string FullName { get; }

    public ProtoField[] Fields { get; }

    /// <summary>
    /// The position in <see cref="Fields"/> of the member with tag <paramref name="number"/>, or -1.
    /// Writers emit members in tag order, so the member after the previous one (at
    /// <paramref name="next"/>) is tried before the table.
    /// </summary>
    public int IndexOf(int number, int next)
    {
        if ((uint)next < (uint)Fields.Length && Fields[next].Number == number)
        {
            return next;
        }

        return indexOf.TryGetValue(number, out var index) ? index : -1;
    }
}
