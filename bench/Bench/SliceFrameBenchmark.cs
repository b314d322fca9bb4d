using System.Net;
using System.Net.Sockets;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using Lua;
using NetBase;
using Ostrel;

namespace Bench;

/// <summary>
/// One headless frame shaped like the running slice on the map: the gate connection over
/// loopback brings one move packet for each of 50 other characters every frame (to
/// <c>Network.OnSocket</c>, which stores the targets), the scripts' update beat steps every
/// character toward its target and sets its position, the camera follows the player, a canvas
/// with a panel and two labels (the state label changes every 30 frames) and a frame-rate line
/// are drawn, and the render pass goes to the recording backend. Every 60 frames the targets
/// swap ends, so the characters keep walking. With <see cref="Profiled"/> the frame profile
/// runs too (its own cost) and its split of the measured frames is printed at the end.
/// </summary>
[MemoryDiagnoser]
public class SliceFrameBenchmark
{
    private static readonly Encryption Scrambler = new();

    private const int Walkers = 50;
    private const ushort MoveCommand = 3;
    private const int BodySize = 12;

    private readonly FakeClock clock = new();
    private readonly byte[][] batches = new byte[2][];
    private EngineLoop loop = null!;
    private LuaManager scripts = null!;
    private GameNetWork net = null!;
    private Socket listener = null!;
    private Socket server = null!;
    private Text state = null!;
    private int frame;

    [Params(false, true)]
    public bool Profiled { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        loop = HeadlessWindow.Open(clock);

        var host = new SceneObject("GameManager");
        scripts = host.AddComponent<LuaManager>();
        var lua = scripts.lua!;
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        lua.DoString($$"""
            local count, speed = {{Walkers}}, 6
            Walkers, TargetX, TargetZ = {}, {}, {}
            for id = 1, count do
              Walkers[id] = Ostrel.MapView.BuildMarker("Walker", 1.5, 0.8, 0.3, 0.3)
              TargetX[id], TargetZ[id] = 0, 0
            end
            Player = Ostrel.MapView.BuildMarker("Player", 2, 0.9, 0.75, 0.2)
            Network = {}
            function Network.OnSocket(cmd, buffer)
              local id = buffer:ReadInt()
              TargetX[id], TargetZ[id] = buffer:ReadFloat(), buffer:ReadFloat()
            end
            function UpdateBeat(dt)
              local step = speed * dt
              for id = 1, count do
                local t = Walkers[id].transform
                local p = t.position
                local dx, dz = TargetX[id] - p.x, TargetZ[id] - p.z
                local d = math.sqrt(dx * dx + dz * dz)
                if d > step then
                  t.position = Engine.Vector3(p.x + dx / d * step, 0, p.z + dz / d * step)
                end
              end
            end
            """);
        host.AddComponent<LuaLooper>().luaState = lua;

        var camera = new SceneObject("MapCamera").AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 28, -22);
        camera.transform.LookAt(Vector3.Zero);
        Ground();
        Canvas();
        new SceneObject("FPS").AddComponent<ScreenText>().text = "FPS 60.0";

        listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen();
        net = new SceneObject("NetWork").AddComponent<GameNetWork>();
        net.Scripts = lua;
        var gate = net.GetGateServerConnection()!;
        gate.Connect("127.0.0.1", (ushort)((IPEndPoint)listener.LocalEndPoint!).Port);
        while (!listener.Poll(1000, SelectMode.SelectRead))
        {
            net.PollAndDispatch();
        }

        server = listener.Accept();
        while (!gate.IsConnected())
        {
            net.PollAndDispatch();
        }

        batches[0] = Moves(side: 1);
        batches[1] = Moves(side: -1);
        for (var i = 0; i < 120; i++)
        {
            Frame();
        }

        if (Profiled)
        {
            FrameProfile.Start(warmUp: 0);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (Profiled)
        {
            FrameProfile.Stop();
            foreach (var line in FrameProfile.ReportLines())
            {
                Console.WriteLine(line);
            }
        }

        net.UnInit();
        server.Dispose();
        listener.Dispose();
        scripts.Close();
        EngineLoop.Reset();
    }

    [Benchmark]
    public void Frame()
    {
        frame++;
        server.Send(batches[(frame / 60) & 1]);
        if (frame % 30 == 0)
        {
            state.text = (frame & 32) == 0 ? "已连接 connected · ping 12 ms" : "已连接 connected · ping 13 ms";
        }

        clock.Advance(1.0 / 60);
        loop.Tick();
    }

    private static void Ground()
    {
        var mesh = new Engine.Mesh("Ground");
        mesh.SetVertices([new(-40, 0, -40), new(40, 0, -40), new(40, 0, 40), new(-40, 0, 40)]);
        mesh.SetTriangles([0, 2, 1, 0, 3, 2]);
        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshFilter>().sharedMesh = mesh;
        ground.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Default);
    }

    private void Canvas()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectangleTransform>();
        canvas.AddComponent<Canvas>();
        var panel = Child(canvas, new Vector2(360, 80), new Vector2(-440, 300));
        panel.sceneObject.AddComponent<Image>().color = new Color(0.1f, 0.1f, 0.2f, 0.8f);
        state = Child(panel.sceneObject, new Vector2(340, 30), new Vector2(0, 15)).sceneObject.AddComponent<Text>();
        state.text = "已连接 connected · ping 12 ms";
        state.fontSize = 20;
        var name = Child(panel.sceneObject, new Vector2(340, 30), new Vector2(0, -15)).sceneObject.AddComponent<Text>();
        name.text = "hero7 · 开发服";
        name.fontSize = 20;
    }

    private static RectangleTransform Child(SceneObject parent, Vector2 size, Vector2 position)
    {
        var go = new SceneObject("UI");
        go.transform.SetParent(parent.transform, false);
        var rect = go.AddComponent<RectangleTransform>();
        rect.sizeDelta = size;
        rect.anchoredPosition = position;
        return rect;
    }

    // One move a character: its id, then the target x and z, at one end of a row or the other.
    private static byte[] Moves(int side)
    {
        const int packet = 8 + BodySize;
        var wire = new byte[Walkers * packet];
        var pack = default(NetPack);
        pack.SetCmd(MoveCommand);
        for (var id = 1; id <= Walkers; id++)
        {
            var body = new ByteBuffer();
            body.WriteInt(id);
            body.WriteFloat(side * 20f);
            body.WriteFloat((id - (Walkers / 2)) * 1.5f);
            PacketFrame.Write(wire.AsSpan((id - 1) * packet), pack, body.ToBytes());
            body.Close();
        }

        Scrambler.Scramble(wire, wire);
        return wire;
    }
}
