namespace NetBase;

/// <summary>Interest registered for a socket: bit 0 read, bit 1 write.</summary>
[Flags]
public enum EventFlag : byte
{
    EVENT_NULL = 0,
    EVENT_READ = 1,
    EVENT_WRITE = 2,
    EVENT_RANDW = 3,
}
