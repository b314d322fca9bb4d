using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Engine;
using Lua;
using Lua.Generated;

namespace Ostrel.GateSoak;

/// <summary>
/// One headless host: the network managers in an engine world on the real clock and the soak
/// game script. It sends for the given time, then waits up to a settling time for the last echoes
/// and prints its figures as one JSON line.
/// </summary>
internal static class SoakHost
{
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(30);

    public static int Run(string name, string login, string gate, TimeSpan duration)
    {
        var (loginIp, loginPort) = Split(login);
        var (gateIp, gatePort) = Split(gate);
        AppConst.SocketAddress = loginIp;
        AppConst.SocketPort = loginPort;
        AppConst.UserName = name;
        Application.targetFrameRate = 60;

        using var scripts = new LuaState();
        LuaBinders.Register(scripts);
        ProtobufModule.Open(scripts);
        GameEx.Init(scripts);
        scripts.SetGlobal("descriptors", HostMessageDescriptors.ToDescriptorSet());
        scripts.DoString(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "SoakGame.lua")), "=SoakGame.lua");

        var loop = new EngineLoop(SystemClock.Instance);
        _ = new SceneObject("GameManager");
        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        var net = facade.AddManager<GameNetWork>(ManagerName.NetWork);
        net.Scripts = scripts;
        var gateProc = facade.AddManager<GateProcessor>(ManagerName.GateProc);
        var loginProc = facade.AddManager<LoginProcessor>(ManagerName.LoginProc);
        scripts.SetGlobal("Soak.net", net);
        scripts.SetGlobal("Soak.gate", gateProc);
        scripts.SetGlobal("Soak.login", loginProc);
        scripts.SetGlobal("Soak.gateIp", gateIp);
        scripts.SetGlobal("Soak.gatePort", gatePort);
        loop.Tick();
        loginProc.Login();

        var watch = Stopwatch.StartNew();
        var nextTick = TimeSpan.Zero;
        while (watch.Elapsed < duration + Settle)
        {
            loop.Tick();
            if (watch.Elapsed < duration && watch.Elapsed >= nextTick)
            {
                scripts.Call("Soak.Tick");
                nextTick += TimeSpan.FromSeconds(0.5);
            }
            if (watch.Elapsed >= duration && Number(scripts, "return Soak.Missing()") == 0)
            {
                break;
            }
            Thread.Sleep(15);
        }

        var report = new SoakReport(
            name,
            loginProc.m_accountUID,
            (int)Number(scripts, "return Soak.reconnections"),
            (int)Number(scripts, "return Soak.sent"),
            (int)Number(scripts, "return Soak.echoes"),
            (int)Number(scripts, "return Soak.duplicates"),
            net.CanSendToGate(0));
        Console.WriteLine(JsonSerializer.Serialize(report));
        net.UnInit();
        return 0;
    }

    private static double Number(LuaState scripts, string chunk) => Convert.ToDouble(scripts.DoString(chunk)![0], CultureInfo.InvariantCulture);

    private static (string Ip, int Port) Split(string address)
    {
        var endpoint = System.Net.IPEndPoint.Parse(address);
        return (endpoint.Address.ToString(), endpoint.Port);
    }
}
