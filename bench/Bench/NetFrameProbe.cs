using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine;
using Lua;
using NetBase;
using Ostrel;

namespace Bench;

/// <summary>
/// The network client in the engine's frame loop, paced on the real clock as the game runs it:
/// the game network manager and the script manager on "GameManager", a loopback peer on the gate
/// connection. Measures the ping round trip (a component sends a ping in its update, the peer
/// answers at once, the reply reaches <c>Network.OnSocket</c>) at 30 and 60 frames a second
/// (and, for comparison, a ping queued after the frame's flush, which leaves with the next
/// frame's poll as every reply did before the flush at the frame's end), and
/// the packets a second one connection delivers to the scripts at 60 frames a second while the
/// peer sends as fast as the client reads. Run: <c>Bench net-frames</c>.
/// </summary>
internal static class NetFrameProbe
{
    private const ushort PingCommand = 10;
    private const ushort PongCommand = 2000;
    private const ushort FloodCommand = 3;
    private const int FloodBody = 64;
    private static readonly Encryption Scrambler = new();

    public static void Run()
    {
        foreach (var fps in new[] { 30, 60 })
        {
            Ping(fps, pings: 40, afterFlush: false);
            Ping(fps, pings: 40, afterFlush: true);
        }

        Flood(fps: 60, seconds: 5);
    }

    private static void Ping(int fps, int pings, bool afterFlush)
    {
        using var rig = new Rig(fps);
        var sentAt = 0L;
        var trips = new List<double>();
        rig.Lua.Register("probe.pong", _ =>
        {
            trips.Add(Stopwatch.GetElapsedTime(sentAt).TotalMilliseconds);
            sentAt = 0;
            return 0;
        });
        var probe = rig.Host.AddComponent<PingSender>();
        probe.AfterFlush = afterFlush;
        probe.Send = () =>
        {
            if (sentAt != 0 || trips.Count >= pings)
            {
                return;
            }

            var body = new ByteBuffer();
            body.WriteLong(trips.Count);
            sentAt = Stopwatch.GetTimestamp();
            if (!rig.Net.SendDataToGateServer(PingCommand, body))
            {
                throw new InvalidOperationException("the ping could not be sent");
            }
        };
        var peer = new Thread(() => rig.Echo()) { IsBackground = true };
        peer.Start();
        var clock = Stopwatch.StartNew();
        var frames = 0;
        while (trips.Count < pings)
        {
            frames += rig.Loop.Run(fps);
            if (clock.Elapsed > TimeSpan.FromSeconds(60))
            {
                throw new TimeoutException($"{trips.Count} of {pings} pings answered");
            }
        }

        var frameMs = clock.Elapsed.TotalMilliseconds / frames;
        trips.Sort();
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"ping at {fps} fps{(afterFlush ? " queued after the frame's flush" : "")}: mean {trips.Average():F1} ms, median {trips[trips.Count / 2]:F1} ms, p95 {trips[(int)(trips.Count * 0.95)]:F1} ms, max {trips[^1]:F1} ms over {trips.Count} pings; one frame {1000.0 / fps:F1} ms (measured {frameMs:F1} ms)"));
    }

    private static void Flood(int fps, int seconds)
    {
        using var rig = new Rig(fps);
        rig.Lua.DoString("function Network.OnSocket(cmd, buffer) Network.count = Network.count + 1 end");
        var stop = false;
        var batch = GameNetReceiveBench.Packets(FloodCommand, new byte[FloodBody]);
        var peer = new Thread(() =>
        {
            try
            {
                while (!Volatile.Read(ref stop))
                {
                    rig.Peer.Send(batch);
                }
            }
            catch (SocketException)
            {
                // The client closed at the end of the run.
            }
        })
        { IsBackground = true };
        peer.Start();

        // A second of warm-up, then the measured frames.
        rig.Loop.Run(fps);
        var before = (double)rig.Lua.GetGlobal("Network.count")!;
        var bytesBefore = rig.Net.DownNetWorkFlow;
        var clock = Stopwatch.StartNew();
        var frames = rig.Loop.Run(fps * seconds);
        var elapsed = clock.Elapsed.TotalSeconds;
        var packets = (double)rig.Lua.GetGlobal("Network.count")! - before;
        Volatile.Write(ref stop, true);

        var packet = PacketFrame.HeaderSize + FloodBody;
        var ceiling = (double)rig.Net.ReceiveBudget * fps / packet;
        var ceilingPastBudget = (double)(rig.Net.ReceiveBudget + NetBufferSize.RECV_BUFFER_SIZE) * fps / packet;
        var oneRead = (double)NetBufferSize.RECV_BUFFER_SIZE * fps / packet;
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"flood at {fps} fps: {packets / elapsed:N0} packets/s to Network.OnSocket ({(rig.Net.DownNetWorkFlow - bytesBefore) / elapsed / 1e6:F1} MB/s of bodies, {packet}-byte packets), {frames / elapsed:F1} frames/s; the receive budget ({rig.Net.ReceiveBudget:N0} B a frame, the last read may pass it by up to one read) allows {ceiling:N0} to {ceilingPastBudget:N0} packets/s, one read a frame allowed {oneRead:N0}"));
    }

    /// <summary>Sends a ping from its update, after the network manager's poll, as game code does;
    /// or from an end-of-frame routine that runs after the network manager's flush.</summary>
    public sealed class PingSender : SceneBehaviour
    {
        private static readonly ResumeAtEndOfFrame EndOfFrame = new();

        public Action? Send { get; set; }

        public bool AfterFlush { get; set; }

        protected override void Start()
        {
            if (AfterFlush)
            {
                StartRoutine(SendAtFrameEnd());
            }
        }

        protected override void Update()
        {
            if (!AfterFlush)
            {
                Send?.Invoke();
            }
        }

        private System.Collections.IEnumerator SendAtFrameEnd()
        {
            while (true)
            {
                yield return EndOfFrame;
                Send?.Invoke();
            }
        }
    }

    /// <summary>A fresh engine paced at the rate, the two managers, and the gate connected to a loopback peer.</summary>
    private sealed class Rig : IDisposable
    {
        private readonly Socket listener;
        private readonly LuaManager scripts;

        public Rig(int fps)
        {
            Loop = HeadlessWindow.Open(SystemClock.Instance);
            Application.targetFrameRate = fps;
            Host = new SceneObject("GameManager");
            scripts = Host.AddComponent<LuaManager>();
            Lua = scripts.lua!;
            Lua.DoString($$"""
                Network = { count = 0 }
                function Network.OnSocket(cmd, buffer)
                  if cmd == {{PongCommand}} then probe.pong() end
                end
                """);
            Net = Host.AddComponent<GameNetWork>();
            Net.Scripts = Lua;

            listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            listener.Listen();
            var gate = Net.GetGateServerConnection()!;
            gate.Connect("127.0.0.1", (ushort)((IPEndPoint)listener.LocalEndPoint!).Port);
            while (!listener.Poll(1000, SelectMode.SelectRead))
            {
                Net.PollAndDispatch();
            }

            Peer = listener.Accept();
            Peer.NoDelay = true;
            while (!gate.IsConnected())
            {
                Net.PollAndDispatch();
            }
        }

        public EngineLoop Loop { get; }

        public SceneObject Host { get; }

        public LuaState Lua { get; }

        public GameNetWork Net { get; }

        public Socket Peer { get; }

        /// <summary>Answers every ping at once with a reply of the same body, until the client closes.</summary>
        public void Echo()
        {
            var packet = new byte[PacketFrame.HeaderSize + sizeof(long)];
            try
            {
                while (true)
                {
                    var got = 0;
                    while (got < packet.Length)
                    {
                        var n = Peer.Receive(packet.AsSpan(got));
                        if (n == 0)
                        {
                            return;
                        }

                        got += n;
                    }

                    Scrambler.Scramble(packet, packet);
                    var pack = default(NetPack);
                    pack.SetCmd(PongCommand);
                    PacketFrame.Write(packet, pack, packet.AsSpan(PacketFrame.HeaderSize).ToArray());
                    Scrambler.Scramble(packet, packet);
                    Peer.Send(packet);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // The run is over.
            }
        }

        public void Dispose()
        {
            Net.UnInit();
            Peer.Dispose();
            listener.Dispose();
            scripts.Close();
            EngineLoop.Reset();
        }
    }
}
