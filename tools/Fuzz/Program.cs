using Engine;
using Ostrel.Fuzz;
using Ostrel.Fuzz.Targets;
using SharpFuzz;

// Each target is made only when chosen: instrumented code must not run before the fork server
// has mapped the coverage map, and the targets' set-up runs such code.
var targets = new Dictionary<string, (string Reads, Func<FuzzTarget> Create)>
{
    ["navmesh"] = ("navmesh file -> Map.InitRecastNavigation and queries; refusal: InvalidDataException or false", () => new NavMeshTarget()),
    ["bundle"] = ("bundle file (checksums made right) -> AssetBundle.LoadFromFile, LoadAllAssets; refusal: null, logged", () => new BundleTarget()),
    ["image"] = ("PNG/JPEG bytes -> ImageDecoder.Decode; refusal: null with a reason", () => new ImageTarget()),
    ["manifest"] = ("files.txt text -> ResourceManifest.ReadEntries; refusal: the line is skipped", () => new ManifestTarget()),
    ["version"] = ("byte 0 picks a login list, the rest is its text -> AppVerInfoMgr.BuildVerInfo; refusal: what start-up reports as a failed service", () => new VersionTarget()),
    ["settings"] = ("ostrel.settings.json -> HostSettings.Load, Problems, UnknownFileKeys; refusal: InvalidDataException", () => new SettingsTarget()),
    ["richtext"] = ("UTF-8 chat markup -> LinkImageText.text and one frame of layout; refusal: none (drawn as text)", () => new RichTextTarget()),
    ["packet"] = ("received bytes -> PacketFrame.Read cuts, LZF bodies; refusal: BadLength, NeedMore, 0 from LZF", () => new PacketTarget()),
};

FuzzTarget Create(string name)
{
    Debug.CaptureOnThisFlow(new DroppedLog());
    return targets[name].Create();
}

switch (args)
{
    case [var name] when targets.ContainsKey(name):
        // The fuzzed code runs in a child process that the fork server starts again after a
        // crash or a hang, so a stack overflow is found as well as an exception.
        FuzzTarget? target = null;
        Fuzzer.OutOfProcess.Run(stream =>
        {
            target ??= Create(name);
            using var bytes = new MemoryStream();
            stream.CopyTo(bytes);
            target.Run(bytes.ToArray());
        });
        return 0;
    case ["seeds", var name, var folder] when targets.ContainsKey(name):
        Directory.CreateDirectory(folder);
        foreach (var (seedName, bytes) in Create(name).Seeds())
        {
            File.WriteAllBytes(Path.Combine(folder, seedName), bytes);
        }
        return 0;
    case ["replay", var name, .. var files] when targets.ContainsKey(name) && files.Length > 0:
        return Replay(Create(name), files);
    default:
        Console.Error.WriteLine("usage: Fuzz TARGET | seeds TARGET FOLDER | replay TARGET FILE...  (the last two on an uninstrumented build)");
        foreach (var (name, (reads, _)) in targets)
        {
            Console.Error.WriteLine($"  {name,-9} {reads}");
        }
        return 2;
}

// Runs saved inputs outside the fuzzer and names what each one does: how a crash is triaged.
static int Replay(FuzzTarget target, string[] files)
{
    var faults = 0;
    foreach (var file in files)
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            target.Run(File.ReadAllBytes(file));
            Console.WriteLine($"{file}: fine ({started.ElapsedMilliseconds} ms)");
        }
        catch (Exception e)
        {
            faults++;
            Console.WriteLine($"{file}: FAULT {e.GetType().FullName}: {e.Message}");
            Console.WriteLine(e.StackTrace);
        }
    }

    return faults == 0 ? 0 : 1;
}
