/*
 * Covers a load whose bundle files have yet to arrive. The test moves two bundles out of the
 * packaged content into a server folder, then asks for a panel that needs both. The resource
 * manager requests them through the IContentDirectory component, which copies one over every few
 * frames, and the load completes once they are reported present.
 */
using Engine;
using Ostrel;

namespace Assets.Tests;

public sealed class MinimumPackageTests : ManagerTest
{
    [Fact]
    public void A_bundle_not_fetched_yet_is_fetched_first_and_then_read_from_the_content_directory()
    {
        // The packaged content lacks the bundle and its dependency; the "server" has them.
        var server = Path.Combine(TempFolder, "server");
        // The panel's other dependency, base.bundle, stays in the packaged folder, so one load
        // draws on both places.
        foreach (var name in new[] { "ui/top.bundle", "mid.bundle" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(server, name))!);
            File.Move(Path.Combine(StreamingAssets, name), Path.Combine(server, name));
        }
        var download = Host.AddComponent<BackgroundDownload>();
        // The arena bundle is listed as missing but is not needed by the panel. It must still be
        // missing at the end, which shows that only required bundles are fetched.
        download.Setup(DataPath + "/", StreamingAssets + "/", server, ["ui/top.bundle", "mid.bundle", "scenes/arena.bundle"]);
        Initialize();

        var clones = Create("top", "HeroPanel");

        // The dependency is requested and fetched before the bundle that needs it.
        Assert.Equal(["mid.bundle", "ui/top.bundle"], download.fetched);
        Assert.Equal(["mid.bundle", "ui/top.bundle"], download.requested);
        Assert.Equal("HeroPanel", clones[0]!.name);
        Assert.Contains("scenes/arena.bundle", download.missing);
        Assert.True(File.Exists(Path.Combine(DataPath, "ui", "top.bundle")));
    }

    /// <summary>
    /// Stands in for the resource update's background download (not part of this subsystem): it
    /// fetches one asked-for bundle every few frames by copying it from the server folder into
    /// the content directory, and from then reports it present and downloaded.
    /// </summary>
    private sealed class BackgroundDownload : SceneBehaviour, IContentDirectory
    {
        public readonly List<string> requested = [];
        public readonly List<string> fetched = [];
        public readonly HashSet<string> missing = [];
        private string server = "";
        private int frames;

        public string DataPath { get; private set; } = "";

        public string AppContentPath { get; private set; } = "";

        public void Setup(string dataPath, string appContentPath, string serverFolder, string[] notFetched)
        {
            DataPath = dataPath;
            AppContentPath = appContentPath;
            server = serverFolder;
            missing.UnionWith(notFetched);
        }

        /// <summary>
        /// True only for bundles copied during this run. A packaged bundle such as base.bundle
        /// gives false here but true from HaveAb.
        /// </summary>
        public bool IsExistedFile(string name) => fetched.Contains(name);

        public bool HaveAb(string abname) => !missing.Contains(abname);

        public void AddFirstLoad(string abname)
        {
            // Repeated requests keep their first place, so the list shows the order in which
            // bundles were first asked for.
            if (!requested.Contains(abname))
            {
                requested.Add(abname);
            }
        }

        protected override void Update()
        {
            var next = requested.FirstOrDefault(missing.Contains);
            // The counter advances only while a requested bundle is missing, because the null test
            // comes first. Copies therefore happen on every third waiting frame.
            if (next is null || ++frames % 3 != 0)
            {
                return;
            }
            var target = Path.Combine(DataPath, next);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(server, next), target);
            // The names change only after the copy has finished, so a bundle is not reported
            // present before its file is there.
            missing.Remove(next);
            fetched.Add(next);
        }
    }
}
