namespace Ostrel;

/// <summary>
/// The server module that owns a client-to-server command, written into the header of every
/// packet the client sends. Most feature blocks of <see cref="ClientToServerCmd"/> have a module
/// here; the servers route every other command (login on the gate, ping, mall, everything from
/// 3000 up) through the system module.
/// </summary>
public static class NetCmdModuleMap
{
    private readonly record struct CommandRange(ushort First, ushort Last, EMODULE_ID Module);

    // Tested in this order; the ranges are inclusive and do not overlap.
    private static readonly CommandRange[] Ranges =
    [
        new(1, 9, EMODULE_ID.EMODULE_ID_LOGIN),
        new(200, 219, EMODULE_ID.EMODULE_ID_PLAYER),
        new(220, 230, EMODULE_ID.EMODULE_ID_SKILL),
        new(240, 300, EMODULE_ID.EMODULE_ID_PACKAGE),
        new(310, 350, EMODULE_ID.EMODULE_ID_DUPLICATE),
        new(360, 390, EMODULE_ID.EMODULE_ID_MOVE),
        new(400, 420, EMODULE_ID.EMODULE_ID_TASK),
        new(430, 450, EMODULE_ID.EMODULE_ID_CHAT),
        new(460, 500, EMODULE_ID.EMODULE_ID_FRIEND),
        new(510, 550, EMODULE_ID.EMODULE_ID_SCENE),
        new(560, 600, EMODULE_ID.EMODULE_ID_MAIL),
        new(700, 720, EMODULE_ID.EMODULE_ID_ACHIEVEMENT),
        new(770, 779, EMODULE_ID.EMODULE_ID_PVP),
        new(900, 1000, EMODULE_ID.EMODULE_ID_TEAM),
        new(1121, 1125, EMODULE_ID.EMODULE_ID_RANKINGLIST),
        new(1200, 1218, EMODULE_ID.EMODULE_ID_TREASURE),
        new(1400, 1500, EMODULE_ID.EMODULE_ID_ARENA),
        new(1501, 1510, EMODULE_ID.EMODULE_ID_QUERY),
        new(1600, 1700, EMODULE_ID.EMODULE_ID_UNION),
        new(1800, 1900, EMODULE_ID.EMODULE_ID_WELFARE),
        new(2000, 2100, EMODULE_ID.EMODULE_ID_ACTIVITY),
        new(2200, 2300, EMODULE_ID.EMODULE_ID_OPERATELIMIT),
        new(2900, 2950, EMODULE_ID.EMODULE_ID_EMBLEM),
    ];

    public static EMODULE_ID ToModuleId(ushort command)
    {
        foreach (var range in Ranges)
        {
            if (command >= range.First && command <= range.Last)
            {
                return range.Module;
            }
        }
        return EMODULE_ID.EMODULE_ID_SERV_SYS;
    }
}
