/*
 * Pins the command and module enumerations, the names used in logs and the mapping from command to
 * module. These numbers travel in packet headers, so a changed value would break the exchange with
 * the server without any compile error. The theories take one sample per row, and adding a command
 * means updating the totals and the count for its prefix together.
 */
using Ostrel;

namespace GameNet.Tests.Protocol;

public class CommandCatalogueTests
{
    [Fact]
    public void The_enumerations_hold_every_command_and_module()
    {
        Assert.Equal(610, Enum.GetValues<ClientToServerCmd>().Length);
        Assert.Equal(812, Enum.GetValues<ServerToClientCmd>().Length);
        Assert.Equal(89, Enum.GetValues<EMODULE_ID>().Length);
        // The count member is itself the highest value, so a new command numbered above it fails
        // here.
        Assert.Equal(ServerToClientCmd.LOGIC_TO_CLIENT_PROTOCOL_COUNT, Enum.GetValues<ServerToClientCmd>().Max());
        Assert.Equal(4000, (int)ServerToClientCmd.LOGIC_TO_CLIENT_PROTOCOL_COUNT);
    }

    [Theory]
    [InlineData("CLIENT_TO_LOGIC_", 357)]
    [InlineData("CLIENT_TO_SERVER_", 138)]
    [InlineData("CLIENT_TO_CENTER_", 105)]
    [InlineData("CLIENT_TO_LOGIN_", 4)]
    [InlineData("CLIENT_TO_ZONE_", 2)]
    [InlineData("LOGIC_TO_CLIENT_", 473)]
    [InlineData("SERVER_TO_CLIENT_", 221)]
    [InlineData("CENTER_TO_CLIENT_", 111)]
    [InlineData("LOGIN_TO_CLIENT_", 4)]
    [InlineData("ZONE_TO_CLIENT_", 1)]
    public void Names_follow_the_sender_to_receiver_pattern(string prefix, int count)
    {
        // The prefix selects the enumeration to search. The client rows add up to 606 of 610 names
        // and the server rows to 810 of 812, so a few names follow none of these patterns.
        var names = prefix.StartsWith("CLIENT_TO_", StringComparison.Ordinal)
            ? Enum.GetNames<ClientToServerCmd>()
            : Enum.GetNames<ServerToClientCmd>();

        Assert.Equal(count, names.Count(n => n.StartsWith(prefix, StringComparison.Ordinal)));
    }

    [Fact]
    public void The_commands_the_host_uses_have_their_numbers()
    {
        Assert.Equal(
            [2, 3, 10, 19, 24, 3792],
            new[]
            {
                ClientToServerCmd.CLIENT_TO_LOGIN_PING, ClientToServerCmd.CLIENT_TO_LOGIN_ACCOUNT_LOGIN,
                ClientToServerCmd.CLIENT_TO_LOGIC_PING, ClientToServerCmd.CLIENT_TO_CENTER_LOGIN,
                ClientToServerCmd.CLIENT_TO_CENTER_RECONNECT_REQ, ClientToServerCmd.CLIENT_TO_SERVER_GROW_EQUIP_LV_REQ,
            }.Select(c => (int)c));
        Assert.Equal(
            [2, 3, 4, 6, 37],
            new[]
            {
                ServerToClientCmd.SERVER_TO_CLIENT_PING, ServerToClientCmd.LOGIN_TO_CLIENT_ACCOUNT_LOGIN,
                ServerToClientCmd.LOGIN_TO_CLIENT_SELECT_ZONE, ServerToClientCmd.LOGIN_TO_CLIENT_PING,
                ServerToClientCmd.LOGIN_TO_CLIENT_DELETE_ACCOUNT_CANCLE,
            }.Select(c => (int)c));
        // The irregular spellings are the members' actual names, and code that uses them depends
        // on them.
        Assert.Equal(34, (int)EMODULE_ID.EMOUDLE_ID_COLLECT);
        Assert.Equal(76, (int)EMODULE_ID.EMODULE_IDPACKAGETESTREBATE);
        // The module numbers have gaps at 65, 78 and 80, so a number cast to EMODULE_ID need not
        // be a defined member.
        Assert.False(Enum.IsDefined((EMODULE_ID)65) || Enum.IsDefined((EMODULE_ID)78) || Enum.IsDefined((EMODULE_ID)80));
    }

    /// <summary>
    /// The directions are looked up separately: 2 has a name in both, 37 only from the server, and
    /// 8 in neither, so it comes back as the text 8.
    /// </summary>
    [Theory]
    [InlineData(2, "SERVER_TO_CLIENT_PING", "CLIENT_TO_LOGIN_PING")]
    [InlineData(37, "LOGIN_TO_CLIENT_DELETE_ACCOUNT_CANCLE", "37")]
    [InlineData(8, "8", "8")]
    [InlineData(4000, "LOGIC_TO_CLIENT_PROTOCOL_COUNT", "4000")]
    public void Names_for_logs_fall_back_to_the_number(int command, string serverToClient, string clientToServer)
    {
        Assert.Equal(serverToClient, NetCmdNames.ServerToClient(command));
        Assert.Equal(clientToServer, NetCmdNames.ClientToServer(command));
    }

    /// <summary>
    /// Several rows sit on either side of a block's edge: 219 is still PLAYER and 220 already
    /// SKILL, 1500 ARENA and 1501 QUERY. A command without a module block, up to the largest
    /// ushort, gives EMODULE_ID_SERV_SYS instead of failing.
    /// </summary>
    [Theory]
    [InlineData(9, EMODULE_ID.EMODULE_ID_LOGIN)]
    [InlineData(1, EMODULE_ID.EMODULE_ID_LOGIN)]
    [InlineData(0, EMODULE_ID.EMODULE_ID_SERV_SYS)]
    [InlineData(10, EMODULE_ID.EMODULE_ID_SERV_SYS)] // the gate ping
    [InlineData(19, EMODULE_ID.EMODULE_ID_SERV_SYS)] // gate login: its block has no module
    [InlineData(24, EMODULE_ID.EMODULE_ID_SERV_SYS)]
    [InlineData(219, EMODULE_ID.EMODULE_ID_PLAYER)]
    [InlineData(220, EMODULE_ID.EMODULE_ID_SKILL)]
    [InlineData(373, EMODULE_ID.EMODULE_ID_MOVE)]
    [InlineData(780, EMODULE_ID.EMODULE_ID_SERV_SYS)] // the mall block
    [InlineData(1500, EMODULE_ID.EMODULE_ID_ARENA)]
    [InlineData(1501, EMODULE_ID.EMODULE_ID_QUERY)]
    [InlineData(2950, EMODULE_ID.EMODULE_ID_EMBLEM)]
    [InlineData(2951, EMODULE_ID.EMODULE_ID_SERV_SYS)]
    [InlineData(3001, EMODULE_ID.EMODULE_ID_SERV_SYS)]
    [InlineData(65535, EMODULE_ID.EMODULE_ID_SERV_SYS)]
    public void Commands_map_to_their_module(ushort command, EMODULE_ID module)
    {
        Assert.Equal(module, NetCmdModuleMap.ToModuleId(command));
    }
}
