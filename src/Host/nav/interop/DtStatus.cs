namespace Ostrel;

/// <summary>Detour's status word: a success or failure bit plus detail bits.</summary>
public static class DtStatus
{
    public const uint Failure = 1u << 31;
    public const uint Success = 1u << 30;
    public const uint InProgress = 1u << 29;
    public const uint DetailMask = 0x0ffffff;
    public const uint WrongMagic = 1 << 0;
    public const uint WrongVersion = 1 << 1;
    public const uint OutOfMemory = 1 << 2;
    public const uint InvalidParam = 1 << 3;
    public const uint BufferTooSmall = 1 << 4;
    public const uint OutOfNodes = 1 << 5;
    public const uint PartialResult = 1 << 6;
    public const uint AlreadyOccupied = 1 << 7;

    public static bool Succeeded(uint status) => (status & Success) != 0;

    /// <summary>Success with no detail bit set.</summary>
    public static bool IsPlainSuccess(uint status) => status == Success;

    public static bool HasDetail(uint status, uint detail) => (status & detail) != 0;

    /// <summary>A readable name of a status, for log lines.</summary>
    public static string Name(uint status)
    {
        var head = (status & Failure) != 0 ? "Failure" : (status & Success) != 0 ? "Success" : "InProgress";
        var detail = status & DetailMask;
        return detail == 0 ? head : $"{head}|0x{detail:x}";
    }
}
