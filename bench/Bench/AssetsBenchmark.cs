/*
 * Measures asset bundles against a temporary folder of generated files, on an engine whose
 * simulated time moves only when Frame advances the clock and ticks the loop. Setup writes the
 * bundles and their manifest, then initializes a ResourceManager over that folder. Asynchronous
 * work finishes across frames, so its callers start it and then tick through RunUntil until a
 * flag, a count or the requests report completion. The opening benchmark calls AssetBundle with
 * full paths, while the cloning one goes through the manager with folder-relative names and needs
 * LoadTemplates to have run first.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Ostrel;

namespace Bench;

/// <summary>
/// Asset bundles at scale: opening 500 bundles asynchronously (the frames run until every open
/// is done, then all are closed), and 10,000 clones made through the resource manager from 500
/// template originals (20 of each), then disposed. The global cleanup runs one more full cycle through the resource manager
/// and prints the managed heap before, with everything open and cloned, and after unloading.
/// </summary>
[MemoryDiagnoser]
public class AssetsBenchmark
{
    private const int Bundles = 500;
    private const int ClonesPerTemplate = 20;

    private string folder = "";
    private string[] paths = [];
    private string[] templateNames = [];
    private FakeClock clock = null!;
    private EngineLoop loop = null!;
    private ResourceManager resources = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        clock = new FakeClock();
        loop = new EngineLoop(clock);
        folder = Directory.CreateTempSubdirectory("assets-bench-").FullName;
        var manifest = new List<(string, string[])>();
        paths = new string[Bundles];
        templateNames = new string[Bundles];
        for (var i = 0; i < Bundles; i++)
        {
            var name = $"b{i:000}.bundle";
            templateNames[i] = $"T{i:000}";
            var writer = new AssetBundleWriter();
            // Each template is a tree of four nodes (T with A and B, C under B), so 10,000 clones
            // stand for 40,000 nodes.
            writer.Add(templateNames[i], AssetKind.Template, $$"""{"name": "T", "components": [{"type": "RectangleTransform"}], "children": [{"name": "A"}, {"name": "B", "children": [{"name": "C"}]}]}""");
            writer.Add("notes", AssetKind.Text, new byte[256]);
            paths[i] = Path.Combine(folder, name);
            writer.Write(paths[i]);
            // Every bundle shares one base bundle, as UI bundles share the UI texture bundle.
            manifest.Add((name, i > 0 ? ["b000.bundle"] : []));
        }
        var manifestWriter = new AssetBundleWriter();
        manifestWriter.Add(AssetBundleManifest.AssetName, AssetKind.Manifest, new AssetBundleManifest(manifest).ToJson());
        manifestWriter.Write(Path.Combine(folder, ResourceManager.ManifestName));

        var host = new SceneObject("GameManager");
        Engine.Object.KeepAcrossSceneLoads(host);
        resources = host.AddComponent<ResourceManager>();
        resources.contentDirectory = new PackagedContent(folder + "/", folder + "/");
        var ready = false;
        resources.Initialize(ResourceManager.ManifestName, () => ready = true);
        RunUntil(() => ready);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Comes before the first measurement and before LoadTemplates, which returns early while
        // the manager still has the last template's original.
        resources.UnloadUnusedAssetsOriginal();
        var before = Heap();
        LoadTemplates();
        var opened = false;
        resources.PreLoadAssetBundles([.. paths.Select(Relative)], null, () => opened = true);
        RunUntil(() => opened);
        var (cloneCount, loaded, openCount) = CloneAndDispose();
        resources.UnloadUnusedAssetsOriginal();
        foreach (var path in paths)
        {
            resources.UnloadAssetBundle(Relative(path));
        }
        Frame();
        var after = Heap();
        Console.WriteLine($"AssetsMemory: before {before / 1024} KiB; {openCount} bundles open and {cloneCount} clones {loaded / 1024} KiB; after unloading {after / 1024} KiB ({resources.loadedBundleCount} bundles open)");
        EngineLoop.Reset();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public void Open500Bundles() => OpenBundles();

    /// <summary>
    /// With an iteration setup BenchmarkDotNet by default invokes the benchmark once per iteration,
    /// and the loading stays out of the measured time.
    /// </summary>
    [IterationSetup(Target = nameof(Clone10000Clones))]
    public void LoadTemplates()
    {
        // The last template stands for the whole set, because a load below returns only after all
        // 500 callbacks have come.
        if (resources.GetOriginal(templateNames[^1]) is not null)
        {
            return;
        }
        var loaded = 0;
        for (var i = 0; i < Bundles; i++)
        {
            resources.PreLoadTemplate(Relative(paths[i]), [templateNames[i]], () => loaded++);
        }
        RunUntil(() => loaded == Bundles);
    }

    [Benchmark]
    public void Clone10000Clones() => Dispose(Clone());

    /// <summary>The clones live only in here, so the heap measured afterwards does not count this method's list.</summary>
    private (int Clones, long Heap, int OpenBundles) CloneAndDispose()
    {
        // The list keeps the clones referenced while the heap is read, and they are disposed only
        // after that.
        var clones = Clone();
        var result = (clones.Count, Heap(), resources.loadedBundleCount);
        Dispose(clones);
        return result;
    }

    /// <summary>
    /// The extra 1 skips the separator, as folder has none at its end: "/tmp/x/b007.bundle" under
    /// "/tmp/x" gives "b007.bundle".
    /// </summary>
    private string Relative(string path) => path[(folder.Length + 1)..];

    private List<SceneObject?> Clone()
    {
        // Sized for 500 × 20 = 10,000 entries up front, so growing the list adds nothing to the
        // measured allocations.
        var clones = new List<SceneObject?>(Bundles * ClonesPerTemplate);
        for (var round = 0; round < ClonesPerTemplate; round++)
        {
            clones.AddRange(resources.SpawnSceneObject(templateNames));
        }
        return clones;
    }

    private void Dispose(List<SceneObject?> clones)
    {
        foreach (var clone in clones)
        {
            resources.DisposeSceneObject(clone);
        }
        // This tick is part of the measured clone benchmark.
        Frame();
    }

    private void OpenBundles()
    {
        // Every open is requested before the first frame runs, so the opens are pending together
        // instead of one after another.
        var requests = new AssetBundleCreateRequest[Bundles];
        for (var i = 0; i < Bundles; i++)
        {
            requests[i] = AssetBundle.LoadFromFileAsync(paths[i]);
        }
        RunUntil(() => Array.TrueForAll(requests, r => !r.stillWaiting));
        AssetBundle.UnloadAllAssetBundles(true);
    }

    /// <summary>
    /// The condition is tested before each frame, so one that already holds costs no tick. Ticking
    /// must eventually make it true, since nothing else ends the loop.
    /// </summary>
    private void RunUntil(Func<bool> condition)
    {
        while (!condition())
        {
            Frame();
        }
    }

    private void Frame()
    {
        clock.Advance(1.0 / 60.0);
        loop.Tick();
    }

    private static long Heap()
    {
        // Objects with finalizers are freed only by a collection after their finalizers ran, hence
        // the second, forced collection when reading the total.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
