/*
 * Exercises the telemetry client over real HTTP against a dev back-end that the constructor starts
 * on loopback. Each test sends through WWWUpload, pumps the world's frames with RunUntil until a
 * line shows up in the back-end's reports file or a call reaches the script recorder, and then
 * checks what arrived. Host settings, the login error list and the script state are static, so the
 * constructor sets them for each test and Dispose clears the last two.
 */
using System.Text.Json;
using System.Web;
using DevServer;
using Engine;
using NetBase;
using Ostrel;

namespace Boot.Tests;

/// <summary>The signed reports, sent by the host to the dev back-end's telemetry endpoint over loopback.</summary>
[Collection(BootWorld.Collection)]
public sealed class WWWUploadTests : IDisposable
{
    private readonly BootWorld world = new();
    private readonly DevBackEnd backEnd;
    private readonly ScriptRecorder scripts = new();

    public WWWUploadTests()
    {
        var content = Directory.CreateDirectory(Path.Combine(world.TempFolder, "server")).FullName;
        // Port 0 lets the system pick a free port, so the settings below can only be built once
        // the back-end runs and HostAndPort tells the real one.
        backEnd = DevBackEnd.Start("127.0.0.1:0", content);
        backEnd.Telemetry.DataFolder = Path.Combine(world.TempFolder, "dev-data");
        HostSettings.Current = HostSettings.FromValues([new(WWWUpload.HostSetting, backEnd.HostAndPort)]);
        AppVerInfoMgr.mLoginErrorList = null;
        WWWUpload.Scripts = scripts.State;
    }

    /// <summary>
    /// Reads the file anew on each use. A missing file counts as no reports, which lets RunUntil
    /// poll before the first one is written.
    /// </summary>
    private string[] Stored => File.Exists(backEnd.Telemetry.ReportsFile) ? File.ReadAllLines(backEnd.Telemetry.ReportsFile) : [];

    [Fact]
    public void TheThreeReportsArriveSignedWithTheirMembersInOrder()
    {
        Assert.Equal($"http://{backEnd.HostAndPort}/index.php", WWWUpload.Url);
        var sdk = new SceneObject("SDK").AddComponent<SDKService>();
        sdk.tvSDKInfo = new TVSDKInfo { osversion = "14", udid = "u-1", currchannelsub = 7, currentchannelsubname = "tv", appversionname = "1.2" };

        // Each report is awaited before the next is sent, because the checks below pick the stored
        // lines by position. An empty user id gives the report without a uid, "u42" the one with
        // it.
        WWWUpload.Instance.UpLoadSystem("");
        world.RunUntil(() => Stored.Length == 1);
        WWWUpload.Instance.UpLoadSystem("u42");
        world.RunUntil(() => Stored.Length == 2);
        WWWUpload.Instance.UpLoadTarvoLog();
        world.RunUntil(() => Stored.Length == 3);

        var reports = Stored.Select(line => JsonDocument.Parse(line).RootElement).ToArray();
        foreach (var report in reports)
        {
            Assert.Equal(["param", "timestamp", "method"], report.EnumerateObject().Select(p => p.Name));
            // The difference is stored time minus present time in whole seconds: a report made 2
            // seconds ago gives -2. A timestamp in the future or in another unit falls outside the
            // range.
            Assert.InRange(report.GetProperty("timestamp").GetInt64() - DateTimeOffset.UtcNow.ToUnixTimeSeconds(), -30, 0);
        }

        // JSON properties are enumerated in document order, so these comparisons fix the order of
        // the members as well as their names.
        string[] Fields(int i) => [.. reports[i].GetProperty("param")[0].EnumerateObject().Select(p => p.Name)];
        Assert.Equal(["Backend.jqjihuo", "Backend.jiqihuoyue", "Backend.tarvolog"], reports.Select(r => r.GetProperty("method").GetString()));
        Assert.Equal(["chanid", "devno", "dev", "devfbl", "devver", "nettype"], Fields(0));
        Assert.Equal([.. Fields(0), "uid"], Fields(1));
        Assert.Equal(["os_name", "os_ver", "mac_addr", "udid", "idfa", "imei", "app_channel", "app_ver", "network", "platform_tag", "group_id", "channel_id", "filename"], Fields(2));
        Assert.Equal(7, reports[2].GetProperty("param")[0].GetProperty("channel_id").GetInt32());
        Assert.Equal($"{Screen.width}*{Screen.height}", reports[0].GetProperty("param")[0].GetProperty("devfbl").GetString());

        // The logged address carries exactly the stored text and the signature over it (the key itself is nowhere in the log).
        var urls = world.Log.Entries.Where(e => e.Message.StartsWith("url = ", StringComparison.Ordinal)).Select(e => new Uri(e.Message[6..])).ToArray();
        Assert.Equal(3, urls.Length);
        // Parsing undoes the URL encoding, so the api value can be compared with the stored line
        // as plain text.
        var query = HttpUtility.ParseQueryString(urls[0].Query);
        Assert.Equal(Stored[0], query["api"]);
        Assert.Equal(ReportSignature.Sign(ReportSignature.DefaultKey, Stored[0]), query["sig"]);
        Assert.DoesNotContain(world.Log.Entries, e => e.Message.Contains(ReportSignature.DefaultKey, StringComparison.Ordinal));
    }

    [Fact]
    public void TheMessageCheckAnswersTheScriptsAndTheErrorListRedirects()
    {
        // Only the entry with id 10000 supplies the address; it takes precedence over the host
        // setting, whose address ends in /index.php.
        AppVerInfoMgr.mLoginErrorList = new LoginErrorList { data = [new() { id = 1, msg = "x" }, new() { id = 10000, msg = $"http://{backEnd.HostAndPort}/log" }] };
        Assert.EndsWith("/log", WWWUpload.Url, StringComparison.Ordinal);

        WWWUpload.Instance.Z9MsgDetect(1, "u42", "hello all");
        world.RunUntil(() => scripts.Heard.Length == 1);
        WWWUpload.Instance.Z9MsgDetect(1, "u42", "buy CHEAT codes");
        world.RunUntil(() => scripts.Heard.Length == 2);

        // A recorded call is one comma-joined string: function, success flag, body. The JSON body
        // may hold commas itself, so everything from the third piece on is joined again before
        // parsing.
        Assert.Equal(["WebDataResult", "true"], scripts.Heard[0].Split(',')[..2]);
        var pass = JsonDocument.Parse(string.Join(',', scripts.Heard[0].Split(',')[2..])).RootElement;
        var refused = JsonDocument.Parse(string.Join(',', scripts.Heard[1].Split(',')[2..])).RootElement;
        // The word comes back as "cheat" although the message said "CHEAT", so the match ignores
        // case.
        Assert.Equal((1, 0, "cheat"), (pass.GetProperty("pass").GetInt32(), refused.GetProperty("pass").GetInt32(), refused.GetProperty("word").GetString()));
        // The refused message is stored too: a refusal is an answer to a valid report, not a
        // rejected request.
        Assert.Equal(2, Stored.Length);
    }

    [Fact]
    public void ABadSignatureOrAStaleTimestampIsRefused()
    {
        // The host now signs with a key the back-end does not use. The scripts then hear false and
        // the HTTP status line in place of a body.
        HostSettings.Current = HostSettings.FromValues([new(WWWUpload.HostSetting, backEnd.HostAndPort), new(WWWUpload.SignKeySetting, "another-key-of-22-chars")]);
        WWWUpload.Instance.Z9MsgDetect(1, "u42", "hello");
        world.RunUntil(() => scripts.Heard.Length == 1);
        Assert.Equal("WebDataResult,false,HTTP/1.1 400 Bad Request", scripts.Heard[0]);

        // A well-signed report an hour old, and a text changed after signing.
        using var client = new HttpClient();
        var stale = WWWUpload.BuildMsgDetect(1, "u42", "hello", DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 3600);
        var fresh = WWWUpload.BuildMsgDetect(1, "u42", "hello", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        var endpoint = $"http://{backEnd.HostAndPort}/index.php";
        string Answer(string url) => client.GetAsync(url).GetAwaiter().GetResult().Content.ReadAsStringAsync().GetAwaiter().GetResult();
        // Signed with the right key, so its age of 3600 seconds is the only ground for refusal.
        Assert.Contains("stale timestamp", Answer(WWWUpload.RequestUrl(endpoint, stale, ReportSignature.DefaultKey)), StringComparison.Ordinal);
        var signed = WWWUpload.RequestUrl(endpoint, fresh, ReportSignature.DefaultKey);
        // Changes one letter inside the finished address while the signature stays as it was. The
        // unchanged address is accepted next, which shows that the edit alone caused the refusal.
        Assert.Contains("bad signature", Answer(signed.Replace("hello", "hellO", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.Contains("\"pass\":1", Answer(signed), StringComparison.Ordinal);
        // Of the four requests in this test only the last was accepted, so refused ones leave no
        // line in the file.
        Assert.Single(Stored);
    }

    [Fact]
    public void TheFirstListBuildSendsTheDeviceReportOnce()
    {
        // The flag is static and may still be set from an earlier test; clearing it makes the next
        // build count as the first.
        AppVerInfoMgr.isLoad = false;
        (AppVerInfoMgr.ServerListStr, AppVerInfoMgr.ServerGroupStr, AppVerInfoMgr.ServerLoginStr, AppVerInfoMgr.ServerAnnouncementStr) =
            (LoginLists.ServerList, LoginLists.Channel, LoginLists.Defaults.LoginIp, LoginLists.Announcement);
        AppVerInfoMgr.ServerErrorStr = JsonSerializer.Serialize(new { data = new[] { new { id = 10000, msg = $"http://{backEnd.HostAndPort}/log" } } });
        AppVerInfoMgr.BuildVerInfo();
        AppVerInfoMgr.BuildVerInfo();
        world.RunUntil(() => Stored.Length == 1);
        // Ten further frames give an unwanted second report time to arrive; without them the count
        // could be checked too early.
        world.Frames(10);
        Assert.Single(Stored);
        Assert.Contains("Backend.jqjihuo", Stored[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// The back-end is stopped, blocking until it is done, before the world goes, because its
    /// content and data folders lie under the world's temporary folder.
    /// </summary>
    public void Dispose()
    {
        WWWUpload.Scripts = null;
        AppVerInfoMgr.mLoginErrorList = null;
        backEnd.DisposeAsync().AsTask().GetAwaiter().GetResult();
        scripts.Dispose();
        world.Dispose();
    }
}
