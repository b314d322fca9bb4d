using System.Net.Http.Headers;
using System.Text;

namespace Ostrel;

/// <summary>
/// The blocking HTTP calls of the start-up: form POSTs to the version service and whole-body
/// GETs of the login lists and the server manifest. They run on the main thread, which waits for
/// the reply; a transport or HTTP failure is raised to the caller. One client is shared so the
/// connections to the back-end are reused, and a time-out (setting "HttpTimeoutSeconds") keeps
/// a silent server from freezing the start screen for good.
/// </summary>
public static class HttpForm
{
    public const string FormContentType = "application/x-www-form-urlencoded";

    /// <summary>Setting: the time-out of each call, in seconds.</summary>
    public const string TimeoutSetting = "HttpTimeoutSeconds";

    private static readonly Lazy<HttpClient> Client = new(() => new HttpClient
    {
        Timeout = TimeSpan.FromSeconds(HostSettings.Current.GetInt(TimeoutSetting, 30)),
    });

    /// <summary>POSTs the form body (UTF-8, already encoded as the service expects) and returns the reply as UTF-8 text.</summary>
    public static string Post(string url, string body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, url);
        var bytes = Encoding.UTF8.GetBytes(body);
        request.Content = new ByteArrayContent(bytes);
        request.Content.Headers.ContentType = new MediaTypeHeaderValue(FormContentType);
        request.Content.Headers.ContentLength = bytes.Length;
        return Encoding.UTF8.GetString(Send(request));
    }

    /// <summary>GETs the whole body.</summary>
    public static byte[] GetBytes(string url)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        return Send(request);
    }

    private static byte[] Send(HttpRequestMessage request)
    {
        using var response = Client.Value.Send(request, HttpCompletionOption.ResponseContentRead);
        response.EnsureSuccessStatusCode();
        using var stream = response.Content.ReadAsStream();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
