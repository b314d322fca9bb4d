using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Ostrel;

/// <summary>
/// Serializes the host's protocol messages the way the game servers expect: every required
/// member is written, even when it was never set; an optional member is written only when its
/// value differs from its default (0, false, the empty string); repeated members one field per
/// element; members in ascending tag order.
/// Google.Protobuf's proto2 code writes a member exactly when it has been set, so a required
/// member left at its default would be missing and an optional one set to its default would be
/// written. <see cref="Normalize"/> turns "written" into a matter of value before the generated
/// code writes the record.
/// </summary>
public static class ProtoEncoding
{
    /// <summary>Writes the record's wire bytes to <paramref name="output"/>, after
    /// <see cref="Normalize"/>. A memory stream whose bytes are visible is written in place:
    /// writing to a stream costs a fresh 4 KiB buffer a call (a ping every few seconds).</summary>
    public static void WriteTo(Google.Protobuf.IMessage message, Stream output)
    {
        Normalize(message);
        if (output is MemoryStream memory && memory.CanWrite && memory.TryGetBuffer(out _))
        {
            var start = (int)memory.Position;
            var size = message.CalculateSize();
            if (memory.Length < start + size)
            {
                memory.SetLength(start + size);
            }

            memory.TryGetBuffer(out var bytes);
            message.WriteTo(bytes.AsSpan(start, size));
            memory.Position = start + size;
            return;
        }

        message.WriteTo(output);
    }

    public static byte[] ToBytes(Google.Protobuf.IMessage message)
    {
        Normalize(message);
        return message.ToByteArray();
    }

    /// <summary>Parses the rest of <paramref name="body"/> as one record. A memory stream whose
    /// bytes are visible is read in place: reading a stream costs a fresh 4 KiB buffer a call,
    /// which for a packet handled every few seconds is most of what a steady frame allocates.</summary>
    public static T ParseRest<T>(MessageParser<T> parser, Stream body)
        where T : Google.Protobuf.IMessage<T>
    {
        if (body is MemoryStream memory && memory.TryGetBuffer(out var bytes))
        {
            var start = (int)memory.Position;
            memory.Position = memory.Length;
            return parser.ParseFrom(bytes.AsSpan(start));
        }

        return parser.ParseFrom(body);
    }

    /// <summary>
    /// Sets every unset required member to its default and clears every optional member that
    /// holds its default, in this record and in every nested record. The values that the record
    /// reports do not change, only which of them the generated code writes.
    /// </summary>
    public static void Normalize(Google.Protobuf.IMessage message)
    {
        // Indexed: a foreach over the list interface would allocate its enumerator every record.
        var fields = message.Descriptor.Fields.InFieldNumberOrder();
        for (var i = 0; i < fields.Count; i++)
        {
            var field = fields[i];
            var accessor = field.Accessor;
            if (field.IsRepeated)
            {
                if (field.FieldType == FieldType.Message)
                {
                    foreach (var element in (System.Collections.IList)accessor.GetValue(message))
                    {
                        Normalize((Google.Protobuf.IMessage)element);
                    }
                }
            }
            else if (field.FieldType is FieldType.Message or FieldType.Group)
            {
                NormalizeNested(message, field);
            }
            else if (field.IsRequired)
            {
                if (!accessor.HasValue(message))
                {
                    accessor.SetValue(message, accessor.GetValue(message));
                }
            }
            else if (accessor.HasValue(message))
            {
                ClearWhenDefault(message, accessor);
            }
        }
    }

    // A nested record is written whenever it is present; a required one that is absent is
    // written as an empty record, which is what a reader finds when it defaults the member.
    private static void NormalizeNested(Google.Protobuf.IMessage message, FieldDescriptor field)
    {
        var nested = (Google.Protobuf.IMessage?)field.Accessor.GetValue(message);
        if (nested is null && field.IsRequired)
        {
            nested = field.MessageType.Parser.ParseFrom(ByteString.Empty);
            field.Accessor.SetValue(message, nested);
        }
        if (nested is not null)
        {
            Normalize(nested);
        }
    }

    // The member's default is what it reports once cleared, so declared defaults count as well.
    private static void ClearWhenDefault(Google.Protobuf.IMessage message, IFieldAccessor accessor)
    {
        var value = accessor.GetValue(message);
        accessor.Clear(message);
        if (!Equals(value, accessor.GetValue(message)))
        {
            accessor.SetValue(message, value);
        }
    }
}
