/*
 * Tests the routine scheduler frame by frame, along with the web and file requests that routines
 * can wait on. Most tests start a local iterator on a Tracer component, step the world with
 * Frames, and compare a trace in which each entry carries its frame number, so both the order and
 * the frame of a resume are pinned down. Requests finish on background work in real time, so those
 * tests alternate frames with short delays through RunUntil. HTTP replies come from a small
 * loopback server defined at the end.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests;

public sealed class RoutineTests : WorldTest
{
    private readonly List<string> trace = [];

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_and_resumes_after_update_before_late_update()
    {
        var host = new SceneObject("host").AddComponent<Tracer>();
        host.trace = trace;
        host.StartRoutine(Steps());
        // The first step runs inside StartRoutine itself, before any frame has been ticked, hence
        // frame 0.
        Assert.Equal(["step0@0"], trace);

        Frames(2);

        Assert.Equal(["step0@0", "Update@1", "step1@1", "LateUpdate@1", "Update@2", "step2@2", "LateUpdate@2"], trace);

        IEnumerator Steps()
        {
            trace.Add($"step0@{Time.frameCount}");
            yield return null;
            trace.Add($"step1@{Time.frameCount}");
            yield return null;
            trace.Add($"step2@{Time.frameCount}");
        }
    }

    [Fact]
    public void Waits_for_seconds_conditions_end_of_frame_and_other_routines()
    {
        var host = new SceneObject("host").AddComponent<Tracer>();
        host.trace = trace;
        var flag = false;
        host.StartRoutine(Waiting());
        // Four frames of 0.1 give 0.4 seconds, short of the 0.45 waited for; the fifth reaches 0.5
        // and resumes the routine.
        Frames(4, 0.1);
        Assert.DoesNotContain(trace, t => t.StartsWith("seconds", StringComparison.Ordinal));
        Frames(1, 0.1);
        // Set after frame 5 has ended, so the condition is first seen as true in frame 6.
        flag = true;
        Frames(2, 0.1);

        // The inner routine starts at the end of frame 6, yields once and finishes in frame 7; its
        // waiter goes on in that same frame and not one later.
        Assert.Equal(["seconds@5", "until@6", "endOfFrame@6", "inner@7", "afterInner@7"], trace.Where(t => !t.Contains("Update", StringComparison.Ordinal)));
        // The end-of-frame step ran after that frame's late update.
        Assert.True(trace.IndexOf("endOfFrame@6") > trace.IndexOf("LateUpdate@6"));

        IEnumerator Waiting()
        {
            yield return new ResumeAfterGameTime(0.45f);
            trace.Add($"seconds@{Time.frameCount}");
            yield return new ResumeWhen(() => flag);
            trace.Add($"until@{Time.frameCount}");
            yield return new ResumeAtEndOfFrame();
            trace.Add($"endOfFrame@{Time.frameCount}");
            yield return host.StartRoutine(Inner());
            trace.Add($"afterInner@{Time.frameCount}");
        }

        IEnumerator Inner()
        {
            yield return null;
            trace.Add($"inner@{Time.frameCount}");
        }
    }

    [Fact]
    public void Seconds_wait_on_game_time_and_realtime_waits_ignore_the_time_scale()
    {
        var host = new SceneObject("host").AddComponent<Tracer>();
        Time.timeScale = 0.5f;
        var game = host.StartRoutine(Wait(new ResumeAfterGameTime(1f)));
        var real = host.StartRoutine(Wait(new ResumeAfterRealTime(1f)));

        // Eleven frames make 1.1 real seconds but only 0.55 of game time at half speed. Ten more
        // bring game time to 1.05, just past the one second asked for.
        Frames(11, 0.1);
        Assert.True(real.isDone);
        Assert.False(game.isDone);
        Frames(10, 0.1);
        Assert.True(game.isDone);

        static IEnumerator Wait(object instruction)
        {
            yield return instruction;
        }
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop all")]
    [InlineData("stop one")]
    public void Routines_stop_with_their_object_and_run_their_finally_blocks(string how)
    {
        var sceneObject = new SceneObject("host");
        var host = sceneObject.AddComponent<Tracer>();
        var ticks = 0;
        var cleanedUp = false;
        var routine = host.StartRoutine(Forever());
        Frames(2);
        // One tick comes from the start and one from each of the two frames.
        Assert.Equal(3, ticks);

        switch (how)
        {
            case "deactivate":
                sceneObject.SetActive(false);
                break;
            case "destroy":
                Object.Destroy(sceneObject);
                // The destroyed object gets a frame for its removal to take effect before the tick
                // count is sampled.
                Frames(1);
                break;
            case "stop all":
                host.StopAllRoutines();
                break;
            case "stop one":
                host.StopRoutine(routine);
                break;
        }
        // Sampled after the stop, so any later tick shows up as a difference.
        var ticksWhenStopped = ticks;
        Frames(3);
        // Activating the object again must not revive a routine that was stopped by deactivation.
        sceneObject.SetActive(true);
        Frames(1);

        Assert.Equal(ticksWhenStopped, ticks);
        Assert.True(routine.isDone);
        // An iterator suspended at a yield runs its finally block only when it is disposed, so
        // this shows that the scheduler disposes stopped routines.
        Assert.True(cleanedUp);

        IEnumerator Forever()
        {
            try
            {
                while (true)
                {
                    ticks++;
                    yield return null;
                }
            }
            finally
            {
                cleanedUp = true;
            }
        }
    }

    [Fact]
    public void A_yielded_iterator_runs_as_a_nested_routine_and_a_stopped_inner_routine_releases_its_waiter()
    {
        // The tracer's own trace stays null here, so no Update entries mix with those of the
        // routines.
        var host = new SceneObject("host").AddComponent<Tracer>();
        var other = new SceneObject("other");
        var helper = other.AddComponent<Tracer>();
        host.StartRoutine(Outer());
        Frames(2);
        // The yielded iterator starts at once in frame 0. When it ends in frame 1, the outer
        // routine carries on in the same frame, up to its wait on the helper's routine.
        Assert.Equal(["inner@0", "inner@1", "nested done@1", "waiting@1"], trace);

        // This stops the helper's endless routine, which never ends by itself. The waiter on the
        // other object must still be released, and it resumes in the next frame, number 3.
        other.SetActive(false);
        Frames(1);

        Assert.Equal(["inner@0", "inner@1", "nested done@1", "waiting@1", "released@3"], trace);

        IEnumerator Outer()
        {
            yield return Inner();
            trace.Add($"nested done@{Time.frameCount}");
            var endless = helper.StartRoutine(Endless());
            trace.Add($"waiting@{Time.frameCount}");
            yield return endless;
            trace.Add($"released@{Time.frameCount}");
        }

        IEnumerator Inner()
        {
            trace.Add($"inner@{Time.frameCount}");
            yield return null;
            trace.Add($"inner@{Time.frameCount}");
        }

        static IEnumerator Endless()
        {
            while (true)
            {
                yield return null;
            }
        }
    }

    [Fact]
    public void Disabling_only_the_behaviour_keeps_its_routines_running()
    {
        var host = new SceneObject("host").AddComponent<Tracer>();
        var ticks = 0;
        host.StartRoutine(Count());
        host.enabled = false;
        Frames(3);
        // One tick at the start and one in each of three frames: only the object's active state
        // stops routines, not the behaviour's enabled flag.
        Assert.Equal(4, ticks);

        IEnumerator Count()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_routine_on_an_inactive_object_is_refused_and_a_throwing_routine_ends_with_a_log()
    {
        var inactive = new SceneObject("sleeper");
        var host = inactive.AddComponent<Tracer>();
        inactive.SetActive(false);
        var refused = host.StartRoutine(Throwing());
        // A refused start still returns a handle, and it is already done, so a caller that waits
        // on it does not hang.
        Assert.True(refused.isDone);
        Assert.True(Log.Contains(LogLevel.Error, "A routine cannot start on the inactive scene object 'sleeper'."));

        inactive.SetActive(true);
        var failed = host.StartRoutine(Throwing());
        // The iterator yields first and throws when it is resumed, so the exception arises inside
        // the frame; it is logged there and does not reach the test.
        Frames(1);
        Assert.True(failed.isDone);
        Assert.True(Log.ContainsPrefix(LogLevel.Error, "System.InvalidOperationException: routine failed"));

        static IEnumerator Throwing()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
    }

    [Fact]
    public async Task A_web_request_is_awaited_across_frames_and_reports_the_body_and_http_errors()
    {
        using var server = new TinyHttpServer();
        var host = new SceneObject("host").AddComponent<Tracer>();
        WebRequest? ok = null;
        WebRequest? missing = null;
        var finished = host.StartRoutine(Fetch());

        await RunUntil(() => finished.isDone);

        Assert.Null(ok!.error);
        Assert.Equal(200, ok.responseCode);
        Assert.Equal("hello 你好", ok.text);
        // For an HTTP failure the error text is the status line of the reply, while the response
        // code still holds the number.
        Assert.Equal("HTTP/1.1 404 Not Found", missing!.error);
        Assert.Equal(404, missing.responseCode);

        IEnumerator Fetch()
        {
            // The request is disposed as soon as the wait is over, yet the test reads its text,
            // code and error afterwards, so these must stay readable after disposal.
            using (ok = WebRequest.Get(server.Url + "hello"))
            {
                yield return ok;
            }
            using (missing = WebRequest.Get(server.Url + "missing"))
            {
                yield return missing;
            }
        }
    }

    [Fact]
    public async Task A_web_request_to_a_closed_port_or_a_bad_address_is_done_with_an_error()
    {
        // Binding to port 0 lets the system pick a free port. Stopping the listener then leaves a
        // port number on which the connection should be refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        using var refused = WebRequest.Get($"http://127.0.0.1:{port}/");
        using var malformed = WebRequest.Get("not a url");
        using var unsupported = WebRequest.Get("ftp://127.0.0.1/file");
        await RunUntil(() => refused.isDone && malformed.isDone && unsupported.isDone);

        Assert.NotNull(refused.error);
        // No reply arrived, so there is no status code to report and it stays 0.
        Assert.Equal(0, refused.responseCode);
        Assert.Equal("Malformed URL: not a url", malformed.error);
        Assert.Equal("Unsupported protocol: ftp", unsupported.error);
    }

    [Fact]
    public async Task An_async_file_read_and_a_file_url_deliver_the_bytes_and_a_missing_file_an_error()
    {
        var path = Path.Combine(TempFolder, "all.min");
        await File.WriteAllTextAsync(path, "min");
        var read = FileReadRequest.Read(path);
        var missing = FileReadRequest.Read(Path.Combine(TempFolder, "absent.txt"));
        // The same file is also read through a file URL, so the web request has to handle that
        // scheme besides HTTP.
        using var viaUrl = WebRequest.Get(new Uri(path).AbsoluteUri);

        await RunUntil(() => read.isDone && missing.isDone && viaUrl.isDone);

        Assert.Equal("min", read.text);
        Assert.Null(read.error);
        Assert.NotNull(missing.error);
        // A failed read yields an empty array and not null, so callers can use the bytes without a
        // null check.
        Assert.Empty(missing.bytes);
        Assert.Equal("min", viaUrl.text);
    }

    /// <summary>Runs frames until the condition holds, letting background work finish between them.</summary>
    private async Task RunUntil(Func<bool> condition)
    {
        // At most 500 rounds, each a 0.02 second frame followed by a real delay of 10 ms, so a
        // stuck request fails the test after some seconds instead of hanging it.
        for (var i = 0; i < 500 && !condition(); i++)
        {
            Frames(1, 0.02);
            await Task.Delay(10);
        }
        // Checks again after the loop, which also ends when its rounds run out.
        Assert.True(condition(), "the background work did not finish");
    }

    public sealed class Tracer : SceneBehaviour
    {
        /// <summary>
        /// While this is null the callbacks record nothing; tests that compare frame order assign
        /// their own list.
        /// </summary>
        public List<string>? trace;

        protected override void Update() => trace?.Add($"Update@{Time.frameCount}");

        protected override void LateUpdate() => trace?.Add($"LateUpdate@{Time.frameCount}");
    }

    /// <summary>A loopback HTTP/1.1 server with one page ("/hello"); everything else is 404.</summary>
    private sealed class TinyHttpServer : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource stop = new();
        private readonly Task serving;

        public TinyHttpServer()
        {
            // The listener must be started first: only then does the endpoint hold the port chosen
            // by the system, and only then can Serve accept clients.
            listener.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
            // Serve runs up to its first incomplete await and returns its task, which is kept so
            // that Dispose can wait for it.
            serving = Serve();
        }

        public string Url { get; }

        public void Dispose()
        {
            // Cancelling ends a pending accept or read, and the wait below gives the loop up to
            // five seconds to finish before the token source is disposed.
            stop.Cancel();
            listener.Stop();
            try
            {
                // Wait wraps the loop's cancellation in an AggregateException; that is the usual
                // way for the loop to end, so it is swallowed.
                serving.Wait(TimeSpan.FromSeconds(5));
            }
            catch (AggregateException)
            {
            }
            stop.Dispose();
        }

        private async Task Serve()
        {
            while (!stop.IsCancellationRequested)
            {
                // Clients are served one at a time, and the connection closes at the end of each
                // pass, as the Connection: close header announces.
                using var client = await listener.AcceptTcpClientAsync(stop.Token);
                using var stream = client.GetStream();
                using var reader = new StreamReader(stream, Encoding.ASCII, leaveOpen: true);
                var requestLine = await reader.ReadLineAsync(stop.Token) ?? "";
                // Skips the request headers up to the blank line that ends them; a null from a
                // closed connection ends the loop too.
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync(stop.Token)))
                {
                }
                // The space after the path makes the match exact: "GET /hello HTTP/1.1" matches,
                // "GET /hello2 HTTP/1.1" does not.
                var found = requestLine.StartsWith("GET /hello ", StringComparison.Ordinal);
                var body = Encoding.UTF8.GetBytes(found ? "hello 你好" : "no such page");
                // The length counts encoded bytes, not characters: "hello 你好" has 8 characters but
                // 6 + 2 x 3 = 12 bytes in UTF-8, and a shorter length would cut the body off.
                var head = $"HTTP/1.1 {(found ? "200 OK" : "404 Not Found")}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
                await stream.WriteAsync(body, stop.Token);
            }
        }
    }
}
