using Engine;

namespace Ostrel;

/// <summary>One notification waiting for its time; a repeating one moves on by its period each time it shows.</summary>
public sealed record ScheduledNotification(string Title, string Message, ByteColor Colour, string Channel, TimeSpan? Period)
{
    public DateTime Due { get; set; }
}
