using System.Diagnostics;
using DevServer.Game;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Engine;
using Lua;
using Lua.Generated;
using Ostrel;
using TestSupport;

namespace GateFlow.Tests;

/// <summary>
/// The host's network managers on "GameManager" in a test world, the real LuaJIT running the test game script, and the dev back-end's login and gate servers on
/// loopback (with no walkers on the gate's map unless asked, so that only the flows' own packets
/// travel). Frames either move the fake clock or only poll (to let loopback traffic arrive).
/// </summary>
public sealed class GateFlowWorld : TestWorld
{
    public const string Collection = "gate flow world";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    public GateFlowWorld(int walkers = 0)
        : base("gate-flow-", clockStart: 1000)
    {
        AppFacade.Reset();
        Servers = GameServers.Start(new GameServerSettings(Walkers: walkers));

        AppConst.SocketAddress = Servers.Login.EndPoint.Address.ToString();
        AppConst.SocketPort = Servers.Login.EndPoint.Port;
        AppConst.UserName = "tester";
        AppConst.platformType = 1;
        AppConst.timestampDelta = TimeSpan.Zero;
        AppConst.zoneSecs = 0;

        Scripts = new LuaState();
        LuaBinders.Register(Scripts);
        ProtobufModule.Open(Scripts);
        GameEx.Init(Scripts);
        Scripts.SetGlobal("descriptors", HostAndSceneDescriptors());
        Scripts.DoString(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scripts", "TestGame.lua")), "=TestGame.lua");

        _ = new SceneObject("GameManager");
        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        Net = facade.AddManager<GameNetWork>(ManagerName.NetWork);
        Net.Scripts = Scripts;
        Gate = facade.AddManager<GateProcessor>(ManagerName.GateProc);
        Login = facade.AddManager<LoginProcessor>(ManagerName.LoginProc);
        Scripts.SetGlobal("Game.net", Net);
        Scripts.SetGlobal("Game.gate", Gate);
        Scripts.SetGlobal("Game.login", Login);
        Scripts.SetGlobal("Game.gateIp", Servers.Gate.EndPoint.Address.ToString());
        Scripts.SetGlobal("Game.gatePort", Servers.Gate.EndPoint.Port);
        // The host has been up a while, as in a real session: a reconnection after a break is
        // then due at once.
        Frames(1, 10);
    }

    public GameServers Servers { get; }

    public LuaState Scripts { get; }

    public GameNetWork Net { get; }

    public GateProcessor Gate { get; }

    public LoginProcessor Login { get; }

    /// <summary>Seconds since start on the host's clock.</summary>
    public static float Now => Time.secondsSinceStart;

    /// <summary>Polling frames with the clock standing still until <paramref name="done"/> holds.</summary>
    public void PollUntil(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < Patience, what);
            Thread.Sleep(1);
            Frames(1, 0);
        }
    }

    /// <summary>Moves the clock in steps of <paramref name="step"/> seconds for
    /// <paramref name="seconds"/>, letting every step's traffic settle (<paramref name="settled"/>).</summary>
    public void Run(double seconds, double step, Func<bool> settled)
    {
        for (var elapsed = 0.0; elapsed < seconds - 1e-9; elapsed += step)
        {
            Frames(1, step);
            PollUntil(settled, "the traffic of a step did not settle");
        }
    }

    /// <summary>Logs in and waits until the gate has accepted the gate login.</summary>
    public void LogInThroughTheGate()
    {
        Login.Login();
        PollUntil(() => Lua<double?>("return Game.gateLogin") is not null, "the gate login was not answered");
    }

    /// <summary>The host's messages and the game's scene messages, as the dev server compiled them.</summary>
    public static byte[] HostAndSceneDescriptors()
    {
        var set = FileDescriptorSet.Parser.ParseFrom(HostMessageDescriptors.ToDescriptorSet());
        set.File.Add(FileDescriptorProto.Parser.ParseFrom(SceneReflection.Descriptor.SerializedData));
        return set.ToByteArray();
    }

    public T? Lua<T>(string chunk) => (T?)Scripts.DoString(chunk)![0];

    public string Joined(string list) => Lua<string>($"return Game.Joined({list})")!;

    protected override void Dispose(bool disposing)
    {
        Net.Unload();
        Net.UnInit();
        EngineLoop.Reset();
        AppFacade.Reset();
        GameEx.Dispose();
        Scripts.Dispose();
        Servers.Dispose();
        AppConst.timestampDelta = TimeSpan.Zero;
        AppConst.platformType = 1;
    }
}
