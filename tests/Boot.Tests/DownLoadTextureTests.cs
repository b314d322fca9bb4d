/*
 * Runs Main's login picture download against an HttpListener in the same process. Serve answers on
 * a pool thread while the test thread drives engine frames in Run, so the request and the routine
 * waiting for it can both move on. The tests then look at Main.loginTexture, and at the log when a
 * download fails. Dispose stops the listener first, which is what ends Serve, and only then takes
 * the world down.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using Ostrel;

namespace Boot.Tests;

/// <summary>The login background fetched from a real HTTP server on loopback.</summary>
[Collection(BootWorld.Collection)]
public sealed class DownLoadTextureTests : IDisposable
{
    private readonly BootWorld world = new();
    private readonly HttpListener server = new();
    private readonly string address;
    private readonly Task serving;

    public DownLoadTextureTests()
    {
        // The prefix needs a definite port number, so a free one is looked up before the listener
        // starts.
        address = $"http://127.0.0.1:{FreePort()}/";
        server.Prefixes.Add(address);
        server.Start();
        serving = Task.Run(Serve);
    }

    public void Dispose()
    {
        server.Stop();
        server.Close();
        // Stopping the listener makes the pending GetContextAsync throw, so Serve returns. The
        // wait is bounded so that a stuck server can't hang the run.
        _ = serving.Wait(TimeSpan.FromSeconds(5));
        world.Dispose();
    }

    [Fact]
    public void PictureBecomesTheLoginTexture()
    {
        var main = new SceneObject("Main").AddComponent<Main>();

        Run(main, "login.png");

        Assert.NotNull(main.loginTexture);
        Assert.Equal((7, 5), (main.loginTexture!.width, main.loginTexture.height));
        // The picture (written by Pillow) has r = 30x, g = 50y, b = 13xy mod 256, a = 255 - 10x, top row first.
        for (var y = 0; y < 5; y++)
        {
            for (var x = 0; x < 7; x++)
            {
                // Only blue can pass 255: at x = 6, y = 4 it is 312, which wraps to 56.
                var expected = new ByteColor((byte)(x * 30), (byte)(y * 50), (byte)(x * y * 13 % 256), (byte)(255 - (x * 10)));
                // CopyPixels starts at the bottom row while y counts from the top, so the row is
                // flipped: picture pixel (2, 0) is at index 4 * 7 + 2 = 30.
                Assert.Equal(expected, main.loginTexture.CopyPixels()[((4 - y) * 7) + x]);
            }
        }
    }

    [Theory]
    [InlineData("missing.png")]
    [InlineData("garbage.png")]
    public void FailedFetchOrBadPictureLeavesTheTextureEmpty(string file)
    {
        var main = new SceneObject("Main").AddComponent<Main>();
        // Capture starts before the download so that its warning is caught.
        using var log = new LogCapture();

        Run(main, file);

        Assert.Null(main.loginTexture);
        Assert.True(log.ContainsPrefix(LogLevel.Warning, $"Main: login picture {address}{file}: "));
    }

    /// <summary>Runs frames until the fetch routine has ended (it is waited on by a second routine that marks the end).</summary>
    private void Run(Main main, string file)
    {
        var done = false;
        main.StartRoutine(Waiting(main, main.DownLoadTexture(address + file), () => done = true));
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done && DateTime.UtcNow < deadline)
        {
            world.Frames(1);
            // The server answers in real time, not in frames, so each turn gives it a few
            // milliseconds.
            Thread.Sleep(5);
        }

        Assert.True(done);
    }

    private static System.Collections.IEnumerator Waiting(Main main, System.Collections.IEnumerator routine, Action ended)
    {
        // Yielding the started routine holds this one until it has ended, whether or not a picture
        // came.
        yield return main.StartRoutine(routine);
        ended();
    }

    private async Task Serve()
    {
        while (server.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await server.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
                return;
            }

            var body = context.Request.Url!.AbsolutePath switch
            {
                "/login.png" => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "rgba8.png")),
                "/garbage.png" => "<html>not found</html>"u8.ToArray(),
                _ => null,
            };
            // garbage.png is sent with status 200, so that case fails in decoding and missing.png
            // fails in the fetch.
            context.Response.StatusCode = body == null ? 404 : 200;
            if (body != null)
            {
                await context.Response.OutputStream.WriteAsync(body);
            }

            context.Response.Close();
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose. The probe is disposed on return, which frees the port for
        // the listener.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
