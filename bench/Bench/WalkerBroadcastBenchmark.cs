using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using DevServer.Game;
using Google.Protobuf;
using NetBase;
using Ostrel;

namespace Bench;

/// <summary>
/// One tick of the dev gate server's walkers: every walker walks on and its BroadMove is written
/// to one authenticated gate connection (a real loopback client, drained by a thread). Time and
/// bytes allocated per tick; the walkers' own thread is not started, the benchmark ticks.
/// </summary>
[MemoryDiagnoser]
public class WalkerBroadcastBenchmark
{
    private static readonly Encryption Scrambler = new();

    private GameServers servers = null!;
    private WalkerBroadcast broadcast = null!;
    private TcpClient client = null!;
    private Thread drain = null!;

    [Params(6, 50)]
    public int Walkers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        servers = GameServers.Start(new GameServerSettings(Walkers: 0));
        broadcast = new WalkerBroadcast(Walkers, servers.Gate);
        var (uid, token) = servers.Accounts.Login("bench");
        client = new TcpClient();
        client.Connect(servers.Gate.EndPoint);
        client.GetStream().Write(Frame((ushort)ClientToServerCmd.CLIENT_TO_CENTER_LOGIN,
            new ClientLoginGateReq { Uid = uid, Token = token, ChannelId = 1, GateId = 1, LoginTimeStamp = 0 }.ToByteArray()));
        var stream = client.GetStream();
        drain = new Thread(() =>
        {
            var buffer = new byte[64 * 1024];
            try
            {
                while (stream.Read(buffer) > 0)
                {
                }
            }
            catch (IOException)
            {
                // Closed at cleanup.
            }
        }) { IsBackground = true };
        drain.Start();
        while (servers.Gate.LoginsAccepted == 0 || servers.Gate.Connections.All(c => c.AccountUid == 0))
        {
            Thread.Sleep(1);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        broadcast.Dispose();
        client.Dispose();
        servers.Dispose();
        drain.Join();
    }

    [Benchmark]
    public void Tick() => broadcast.Tick(0.1);

    private static byte[] Frame(ushort command, byte[] body)
    {
        var wire = new byte[PacketFrame.HeaderSize + body.Length];
        var pack = default(NetPack);
        pack.SetCmd(command);
        PacketFrame.Write(wire, pack, body);
        Scrambler.Scramble(wire, wire);
        return wire;
    }
}
