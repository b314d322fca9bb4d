/*
 * Runs the update as a child process against a local back end that counts requests, kills it in
 * the early rounds and lets a later one finish. After each round the test reads what the child has
 * recorded on disk through Recorded and compares it with the server's files. The content folder
 * and the back end live through all rounds, so each child continues from what the previous one
 * left.
 */
using System.Diagnostics;
using DevServer;

namespace Update.Tests;

/// <summary>
/// The update killed with SIGKILL at random moments while it downloads (a real child process),
/// then started again, until it finishes. After every kill each recorded file must be whole and
/// the server's; once recorded, a file is never fetched again; at the end the content
/// directory holds exactly the server copy.
/// </summary>
public sealed class CrashTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("ostrel-crash-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public async Task KilledUpdatesResumeWithoutRefetchingOrTakingHalfFiles()
    {
        // The fixed seed repeats file contents and waiting times, but where a kill lands still
        // depends on the speed of the machine.
        var random = new Random(20261223);
        var serverFolder = Path.Combine(root, "server");
        var server = new ContentTree(serverFolder);
        for (var i = 0; i < 40; i++)
        {
            var bytes = new byte[random.Next(100_000, 1_500_000)];
            random.NextBytes(bytes);
            server.Add($"ui/file{i:D2}.bundle", bytes);
        }

        server.Write();
        var packaged = Directory.CreateDirectory(Path.Combine(root, "packaged")).FullName;
        var persistent = Path.Combine(root, "persistent");
        var data = Path.Combine(persistent, "ostrel");
        await using var backEnd = await DevBackEnd.StartAsync("127.0.0.1:0", serverFolder);
        backEnd.Faults.ResponseDelay = TimeSpan.FromMilliseconds(40);
        var webUrl = $"http://{backEnd.HostAndPort}/magres/{UpdateWorld.VerDefine}/android/";

        var fetchesWhenRecorded = new Dictionary<string, int>(StringComparer.Ordinal);
        var partialKills = 0;
        var finished = false;
        for (var round = 0; round < 30 && !finished; round++)
        {
            // The request count grows over all rounds, so this round's first request shows as a
            // change from this value.
            var asked = backEnd.Faults.Order.Count;
            using var child = StartChild(packaged, persistent, webUrl);
            if (round < 12)
            {
                // Kill at a random moment once this run has started fetching, however slow its start.
                var deadline = DateTime.UtcNow.AddSeconds(60);
                while (backEnd.Faults.Order.Count == asked && !child.HasExited && DateTime.UtcNow < deadline)
                {
                    Thread.Sleep(1);
                }

                // True means that the child ended by itself within 0 to 599 ms, which ends the
                // loop; otherwise it is killed below.
                finished = child.WaitForExit(random.Next(0, 600));
            }
            else
            {
                finished = child.WaitForExit(120_000);
            }

            if (!finished)
            {
                child.Kill();
                // Kill does not wait, so the files may only be read once the process is gone.
                await child.WaitForExitAsync();
            }
            else
            {
                Assert.True(child.ExitCode == 0, "the update ended with " + child.ExitCode + ": " + await child.StandardError.ReadToEndAsync());
            }

            var recorded = Recorded(data);
            foreach (var (name, md5) in recorded)
            {
                Assert.Equal(ContentTree.Md5(server.Files[name]), md5);
                Assert.Equal(server.Files[name], File.ReadAllBytes(Path.Combine(data, name)));
                // TryAdd keeps the count from the round in which the file was first seen as
                // recorded. A file that needed two requests by then must still stand at two at the
                // end.
                fetchesWhenRecorded.TryAdd(name, backEnd.RequestCount(name));
            }

            // Counts kills that left between 1 and 39 of the 40 files recorded. Without at least
            // two of these, the test would pass without having tried a real resume.
            if (!finished && recorded.Count > 0 && recorded.Count < server.Files.Count)
            {
                partialKills++;
            }
        }

        Assert.True(finished);
        Assert.True(partialKills >= 2, "too few kills landed in the middle of the download: " + partialKills);
        foreach (var (name, bytes) in server.Files)
        {
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(data, name)));
            Assert.Equal(fetchesWhenRecorded[name], backEnd.RequestCount(name));
        }

        Assert.Empty(Directory.GetFiles(data, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>Every file the local manifest and the journal record, with its recorded MD5.</summary>
    private static Dictionary<string, string> Recorded(string data)
    {
        var recorded = new Dictionary<string, string>(StringComparer.Ordinal);
        // Either file may be missing after an early kill and is then skipped. For a name in both,
        // the entry from filesdl.txt wins, as it is read last. A half-written line fails the check
        // for four fields.
        foreach (var manifest in new[] { "files.txt", "filesdl.txt" })
        {
            var path = Path.Combine(data, manifest);
            if (!File.Exists(path))
            {
                continue;
            }

            foreach (var line in File.ReadAllLines(path).Where(l => l.Length > 0))
            {
                var fields = line.Split('|');
                Assert.Equal(4, fields.Length);
                recorded[fields[0]] = fields[1];
            }
        }

        return recorded;
    }

    private static Process StartChild(string packaged, string persistent, string webUrl)
    {
        // Starts this same test assembly with the update-child argument. Standard error is
        // redirected so that a failed exit can report it.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { typeof(UpdateChild).Assembly.Location, "update-child", packaged, persistent, webUrl })
        {
            start.ArgumentList.Add(argument);
        }

        return Process.Start(start)!;
    }
}
