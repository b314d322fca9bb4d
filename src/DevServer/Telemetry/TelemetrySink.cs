using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using NetBase;

namespace DevServer.Telemetry;

/// <summary>
/// The telemetry endpoint ("/index.php", and "/log" that the login error list names): each GET
/// carries a report's JSON text in "api" and its signature in "sig". A report is refused with an
/// error answer when the signature is not the text's, the text is no report, or its timestamp is
/// more than <see cref="ReportSignature.TimestampToleranceSeconds"/> away from this clock; an
/// accepted one is appended as one line to "telemetry.jsonl" in <see cref="DataFolder"/>. The
/// message check answers whether the line passes the word list.
/// </summary>
public sealed class TelemetrySink
{
    public const string ReportsFileName = "telemetry.jsonl";
    public const string MessageCheckMethod = "Backend.z9msgdetect";

    private readonly Lock write = new();

    /// <summary>The signing key, the same as the host's ("TelemetrySignKey").</summary>
    public string SignKey { get; set; } = ReportSignature.DefaultKey;

    /// <summary>Where the accepted reports are kept.</summary>
    public string DataFolder { get; set; } = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "ostrel-dev");

    /// <summary>Words a chat line must not contain (compared ignoring case).</summary>
    public IReadOnlyList<string> BlockedWords { get; set; } = ["cheat", "scam", "外挂"];

    /// <summary>The file of accepted reports, one JSON text a line.</summary>
    public string ReportsFile => Path.Combine(DataFolder, ReportsFileName);

    public void Map(WebApplication app)
    {
        app.MapGet("/index.php", Receive);
        app.MapGet("/log", Receive);
    }

    private IResult Receive(HttpContext context)
    {
        var text = context.Request.Query["api"].ToString();
        if (!ReportSignature.Verify(SignKey, text, context.Request.Query["sig"].ToString()))
        {
            return Refuse(1, "bad signature");
        }

        string method;
        JsonElement fields;
        long timestamp;
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            method = root.GetProperty("method").GetString() ?? "";
            timestamp = root.GetProperty("timestamp").GetInt64();
            var param = root.GetProperty("param");
            if (param.GetArrayLength() != 1 || param[0].ValueKind != JsonValueKind.Object)
            {
                return Refuse(2, "bad report");
            }

            fields = param[0].Clone();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return Refuse(2, "bad report");
        }

        if (Math.Abs(DateTimeOffset.UtcNow.ToUnixTimeSeconds() - timestamp) > ReportSignature.TimestampToleranceSeconds)
        {
            return Refuse(3, "stale timestamp");
        }

        Store(text);
        if (method != MessageCheckMethod)
        {
            return Results.Json(new { code = 0, msg = "ok" });
        }

        var line = fields.TryGetProperty("msg", out var msg) ? msg.GetString() ?? "" : "";
        var word = BlockedWords.FirstOrDefault(w => line.Contains(w, StringComparison.OrdinalIgnoreCase));
        return word is null
            ? Results.Json(new { code = 0, pass = 1, msg = line })
            : Results.Json(new { code = 0, pass = 0, msg = line, word });
    }

    private void Store(string text)
    {
        lock (write)
        {
            Directory.CreateDirectory(DataFolder);
            File.AppendAllText(ReportsFile, text + "\n");
        }
    }

    private static IResult Refuse(int code, string why) => Results.Json(new { code, msg = why }, statusCode: StatusCodes.Status400BadRequest);
}
