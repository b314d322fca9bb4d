using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Engine;
using Lua;
using Lua.Generated;

namespace Ostrel.GateSoak;

/// <summary>
/// One headless host: the network managers in an engine world on the real clock and the soak
/// game script. It sends for the given time, then waits for the gate and the last echoes and
/// prints its figures as one JSON line.
/// </summary>
internal static class SoakHost
{
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan Quiet = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan SendInterval = TimeSpan.FromSeconds(0.5);
    private static readonly TimeSpan LoginPatience = TimeSpan.FromSeconds(10);

    public static int Run(string name, string login, string gate, TimeSpan duration)
    {
        var (loginIp, loginPort) = Split(login);
        var (gateIp, gatePort) = Split(gate);
        AppConst.SocketAddress = loginIp;
        AppConst.SocketPort = loginPort;
        AppConst.UserName = name;
        Application.targetFrameRate = 60;
        var failedAttempts = 0;
        Engine.Debug.MessageLogged += entry => failedAttempts += entry.Message == "break reconnect failed..." ? 1 : 0;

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

        // Held references: the loop asks every frame, and a chunk compiled per question would be
        // garbage that blurs the memory figures.
        using var inGame = scripts.GetFunction("Soak.InGame")!;
        using var echoCount = scripts.GetFunction("Soak.Echoes")!;
        using var send = scripts.GetFunction("Soak.Send")!;
        var ledger = new SoakLedger();
        var logins = 1;
        var lastLogin = TimeSpan.Zero;
        HostMemory? start = null;
        HostMemory? middle = null;
        var watch = Stopwatch.StartNew();
        var nextSend = TimeSpan.Zero;
        var echoes = 0;
        var quietSince = TimeSpan.Zero;
        while (watch.Elapsed < duration + Settle)
        {
            loop.Tick();
            var now = watch.Elapsed;
            ledger.Observe(net.CanSendToGate(0), now);
            if (start is null && inGame.Evaluate<bool>())
            {
                // Set up, logged in and through the gate: the baseline before the long run.
                start = HostMemory.Measure(scripts);
                nextSend = watch.Elapsed;
            }
            else if (start is null && gateProc.GetStartMark() == 0 && now - lastLogin > LoginPatience)
            {
                // A fault met the login before the gate took the host: log in again, as a game would.
                loginProc.Login();
                (logins, lastLogin) = (logins + 1, now);
            }
            if (middle is null && now >= duration / 2)
            {
                // Halfway: growth that goes on at the same pace after this is a leak, not warm-up.
                middle = HostMemory.Measure(scripts);
            }
            if (start is not null && now < duration && now >= nextSend)
            {
                var connected = net.CanSendToGate(0);
                var number = (int)send.Evaluate<double>();
                ledger.Record(number, connected, now);
                nextSend += SendInterval;
            }
            var echoesNow = (int)echoCount.Evaluate<double>();
            if (echoesNow != echoes || !net.CanSendToGate(0))
            {
                (echoes, quietSince) = (echoesNow, now);
            }
            // Done once the gate is back and every message is echoed, or no echo came for a while since.
            if (now >= duration && net.CanSendToGate(0) && (echoes == ledger.Count || now - quietSince > Quiet))
            {
                break;
            }
            Thread.Sleep(15);
        }

        var end = HostMemory.Measure(scripts);
        var report = new SoakReport(
            name,
            loginProc.m_accountUID,
            logins,
            ledger.Closes,
            (int)Number(scripts, "return Soak.reconnections"),
            failedAttempts,
            ledger.Count,
            [.. ledger.Cached],
            [.. ledger.AtRisk()],
            echoes,
            net.CanSendToGate(0),
            start ?? end,
            middle ?? end,
            end);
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
