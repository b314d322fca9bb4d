using System.Text;

namespace Engine;

/// <summary>
/// An HTTP GET that runs in the background while routines wait for it across frames:
/// <c>using var request = WebRequest.Get(url); yield return request;</c> then read
/// <see cref="error"/>, <see cref="responseCode"/>, <see cref="bytes"/> or <see cref="text"/>.
/// A "file://" address is read from disk the same way. A reply with a status other than 2xx is
/// done with an <see cref="error"/> (its body is still kept). Results are read on the main thread
/// once <see cref="isDone"/>; all requests share one <see cref="HttpClient"/>.
/// </summary>
public sealed class WebRequest : PolledWait, IDisposable
{
    private static readonly HttpClient Client = new() { Timeout = Timeout.InfiniteTimeSpan };

    private readonly CancellationTokenSource cancellation = new();
    private readonly Task<Reply> transfer;

    private WebRequest(string url, TimeSpan timeout)
    {
        this.url = url;
        if (timeout > TimeSpan.Zero)
        {
            cancellation.CancelAfter(timeout);
        }
        transfer = Fetch(url, timeout, cancellation.Token);
    }

    public string url { get; }

    public bool isDone => transfer.IsCompleted;

    public override bool stillWaiting => !transfer.IsCompleted;

    /// <summary>None while running and after success; otherwise what went wrong.</summary>
    public string? error => transfer.IsCompleted ? transfer.Result.Error : null;

    /// <summary>The HTTP status, 0 while running or when no reply came.</summary>
    public long responseCode => transfer.IsCompleted ? transfer.Result.Status : 0;

    /// <summary>The body received, empty while running.</summary>
    public byte[] bytes => transfer.IsCompleted ? transfer.Result.Body : [];

    /// <summary>The body as UTF-8 text.</summary>
    public string text => Encoding.UTF8.GetString(bytes);

    /// <summary>Starts a GET; a positive <paramref name="timeoutSeconds"/> gives up after that long.</summary>
    public static WebRequest Get(string url, double timeoutSeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(url);
        return new WebRequest(url, TimeSpan.FromSeconds(Math.Max(0, timeoutSeconds)));
    }

    /// <summary>Stops the transfer; the request is then done with an error.</summary>
    public void Abort() => cancellation.Cancel();

    public void Dispose()
    {
        cancellation.Cancel();
        cancellation.Dispose();
    }

    private static async Task<Reply> Fetch(string url, TimeSpan timeout, CancellationToken cancel)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address))
        {
            return Reply.Failed($"Malformed URL: {url}");
        }
        try
        {
            if (address.IsFile)
            {
                return new Reply(200, await File.ReadAllBytesAsync(address.LocalPath, cancel).ConfigureAwait(false), null);
            }
            if (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps)
            {
                return Reply.Failed($"Unsupported protocol: {address.Scheme}");
            }
            using var response = await Client.GetAsync(address, HttpCompletionOption.ResponseContentRead, cancel).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            return new Reply(status, body, response.IsSuccessStatusCode ? null : $"HTTP/{response.Version} {status} {response.ReasonPhrase}");
        }
        catch (OperationCanceledException)
        {
            return Reply.Failed(cancel.IsCancellationRequested && timeout > TimeSpan.Zero ? "Request timeout" : "Request aborted");
        }
        catch (Exception exception)
        {
            // Every failure becomes the request's error: the routine reading it never sees a throw.
            return Reply.Failed(exception.Message);
        }
    }

    private sealed record Reply(long Status, byte[] Body, string? Error)
    {
        public static Reply Failed(string error) => new(0, [], error);
    }
}
