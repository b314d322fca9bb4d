namespace Ostrel;

/// <summary>Command names for log lines: the enumeration member's name, or the bare number when
/// the catalogue has none.</summary>
public static class NetCmdNames
{
    public static string ServerToClient(int command) =>
        Enum.GetName((ServerToClientCmd)command) ?? command.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string ClientToServer(int command) =>
        Enum.GetName((ClientToServerCmd)command) ?? command.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
