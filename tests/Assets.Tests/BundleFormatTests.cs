/*
 * Writes bundle files with AssetBundleWriter, sometimes alters their bytes, and opens them again
 * through AssetBundle to check what loads and what is refused. Many tests start from the six-entry
 * bundle of WriteSample, and some rely on the order of its entries. Asynchronous opens and loads
 * make progress only while RunUntil steps frames, so their results are read after it returns. The
 * set of open bundles is shared by the process: a path opens again only after Unload or an engine
 * reset has released it.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using Engine;
using Engine.UI;

namespace Assets.Tests;

public sealed class BundleFormatTests : AssetsTest
{
    private string BundlePath(string name = "test.bundle") => Path.Combine(TempFolder, name);

    /// <summary>
    /// The order of the entries matters to callers: "notes" comes first, so the "entry outside"
    /// case can patch its offset at a fixed place, and "Gray" comes last, so changing the final
    /// byte of the file damages only that entry. The atlas and the template both refer to "ui" by
    /// its entry name, which lets the tests check that references resolve to shared objects.
    /// </summary>
    private string WriteSample(string name = "test.bundle")
    {
        var writer = new AssetBundleWriter();
        writer.Add("notes", AssetKind.Text, "hello");
        writer.Add("ui", AssetKind.Texture, TestPng.Solid(4, 2, 10, 20, 30));
        writer.Add("atlas", AssetKind.SpriteAtlas, """{"texture": "ui", "sprites": [{"name": "a", "rect": [0, 0, 2, 2], "border": [1, 0, 0, 0]}]}""");
        writer.Add("Box", AssetKind.Template, """{"name": "whatever", "components": [{"type": "RectangleTransform"}, {"type": "Image", "fields": {"sprite": {"$asset": "ui"}}}]}""");
        writer.Add("beep", AssetKind.AudioClip, [1, 2, 3]);
        writer.Add("Gray", AssetKind.Shader, "tk2d/BlendVertexColor(Gray)");
        var path = BundlePath(name);
        writer.Write(path);
        return path;
    }

    [Fact]
    public void Every_kind_round_trips_and_loads_as_its_type()
    {
        var bundle = AssetBundle.LoadFromFile(WriteSample());
        Assert.NotNull(bundle);
        Assert.Equal(["notes", "ui", "atlas", "Box", "beep", "Gray"], bundle.GetAllAssetNames());
        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("notes")!.text);
        var texture = bundle.LoadAsset<Texture2D>("ui")!;
        Assert.Equal((4, 2), (texture.width, texture.height));
        Assert.Equal(new ByteColor(10, 20, 30, 255), texture.pixelSpan[0]);
        Assert.Same(texture, bundle.LoadAsset<Texture>("ui"));
        // One texture entry serves several types: asked for as a Sprite, it gives a sprite that
        // covers the whole 4 by 2 image.
        Assert.Equal(new Rect(0, 0, 4, 2), bundle.LoadAsset<Sprite>("ui")!.rect);
        var sprite = bundle.LoadAsset<SpriteAtlas>("atlas")!.GetSprite("a")!;
        Assert.Same(texture, sprite.texture);
        Assert.Equal(1f, sprite.border.X);
        Assert.Equal([1, 2, 3], bundle.LoadAsset<AudioClip>("beep")!.data);
        Assert.Same(Shader.Find("tk2d/BlendVertexColor(Gray)"), bundle.LoadAsset<Shader>("Gray"));
        // An entry of another kind and a name that is not in the bundle both give null rather than
        // an exception.
        Assert.Null(bundle.LoadAsset<Texture2D>("notes"));
        Assert.Null(bundle.LoadAsset<TextAsset>("absent"));

        var template = bundle.LoadAsset<SceneObject>("Box")!;
        // The entry name "Box" wins over the "whatever" in the JSON. The template stays inactive
        // and hidden from SceneObject.Find, so loading it puts nothing into the running scene;
        // only its clone becomes active, and the clone shares the template's sprite instead of
        // copying it.
        Assert.Equal("Box", template.name);
        Assert.False(template.activeInHierarchy);
        Assert.Null(SceneObject.Find("Box"));
        Assert.Same(bundle.LoadAsset<Sprite>("ui"), template.GetComponent<Image>()!.sprite);
        var clone = Engine.Object.Clone(template);
        Assert.True(clone.activeInHierarchy);
        Assert.Same(template.GetComponent<Image>()!.sprite, clone.GetComponent<Image>()!.sprite);
    }

    [Fact]
    public void Async_open_and_load_finish_on_later_frames_with_the_same_objects()
    {
        var open = AssetBundle.LoadFromFileAsync(WriteSample());
        Assert.False(open.isDone);
        RunUntil(() => !open.stillWaiting);
        var bundle = open.assetBundle!;
        Assert.Null(open.error);
        var load = bundle.LoadAssetAsync<TextAsset>("notes");
        // No frame has run since the request, so the asset must still be null here even though the
        // bundle is already open.
        Assert.Null(load.asset);
        RunUntil(() => !load.stillWaiting);
        Assert.Same(bundle.LoadAsset<TextAsset>("notes"), load.asset);

        var missing = bundle.LoadAssetAsync<TextAsset>("absent");
        RunUntil(() => !missing.stillWaiting);
        Assert.Null(missing.asset);
    }

    [Fact]
    public void The_engine_reset_closes_open_bundles_and_cancels_opens_under_way()
    {
        var path = WriteSample();
        var bundle = AssetBundle.LoadFromFile(path)!;
        var template = bundle.LoadAsset<SceneObject>("Box")!;
        // Needs a second file, because the first path is already open and opening it again would
        // fail for that reason instead. No frame runs before the reset, so this open is still
        // under way when it is cancelled.
        var pending = AssetBundle.LoadFromFileAsync(WriteSample("other.bundle"));

        EngineLoop.Reset();
        RunUntil(() => !pending.stillWaiting);

        // Engine objects convert to false once destroyed, so these lines check destruction, not
        // null references.
        Assert.False(bundle);
        Assert.False(template);
        Assert.Null(pending.assetBundle);
        Assert.Equal("the engine was reset while the bundle was opening", pending.error);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        var again = AssetBundle.LoadFromFile(path);
        Assert.NotNull(again);
        Assert.Equal("hello", again.LoadAsset<TextAsset>("notes")!.text);
    }

    [Fact]
    public void Unloading_keeps_or_destroys_the_loaded_objects_and_a_file_opens_once()
    {
        var path = WriteSample();
        var bundle = AssetBundle.LoadFromFile(path)!;
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.True(Logged(LogLevel.Error, "another copy of this bundle is already open"));
        var kept = bundle.LoadAsset<SceneObject>("Box")!;
        // Unload(false) leaves the loaded template alive but cuts it off from the bundle. The path
        // is free again, and the next open builds a new template instead of finding the kept one;
        // Unload(true) then destroys what that second bundle loaded.
        bundle.Unload(false);
        Assert.True(kept);
        Assert.Null(bundle.LoadAsset<TextAsset>("notes"));

        var again = AssetBundle.LoadFromFile(path)!;
        var gone = again.LoadAsset<SceneObject>("Box")!;
        var text = again.LoadAsset<TextAsset>("notes")!;
        Assert.NotSame(kept, gone);
        again.Unload(true);
        Assert.False(gone);
        Assert.False(text);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Scenes_in_a_bundle_load_by_their_entry_name()
    {
        var writer = new AssetBundleWriter();
        // The scene's JSON calls itself "other", so the final check on the active scene's name
        // proves that the entry name is the one used.
        writer.Add("Arena", AssetKind.Scene, """{"name": "other", "objects": [{"name": "ArenaRoot"}]}""");
        writer.Write(BundlePath());
        var bundle = AssetBundle.LoadFromFile(BundlePath())!;
        Assert.True(bundle.holdsScenes);
        Assert.Equal(["Arena"], bundle.GetAllScenePaths());
        var load = SceneManager.LoadSceneAsync("Arena");
        RunUntil(() => load.isDone);
        Assert.NotNull(SceneObject.Find("ArenaRoot"));
        Assert.Equal("Arena", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void A_damaged_texture_loads_as_nothing_with_an_error_in_both_loads()
    {
        var writer = new AssetBundleWriter();
        // The entry itself is stored correctly, so the bundle opens; the failure comes only when
        // the PNG bytes are decoded.
        writer.Add("broken", AssetKind.Texture, TestPng.ShortHeader());
        writer.Write(BundlePath());
        var bundle = AssetBundle.LoadFromFile(BundlePath())!;

        Assert.Null(bundle.LoadAsset<Texture2D>("broken"));
        Assert.True(Logged(LogLevel.Error, "The asset 'broken' of bundle"));
        var load = bundle.LoadAssetAsync<Texture2D>("broken");
        RunUntil(() => !load.stillWaiting);
        Assert.Null(load.asset);
    }

    [Fact]
    public void Manifest_lists_dependencies_before_their_dependents_and_survives_cycles()
    {
        // For "a" the walk goes to b, then c, then d, and adds each bundle after its own
        // dependencies: d, c, b. "x" and "y" depend on each other; asking for x gives only y,
        // since the bundle asked about is left out and the cycle is not followed twice.
        var manifest = new AssetBundleManifest([("a", ["b", "c"]), ("b", ["c", "d"]), ("c", ["d"]), ("d", []), ("x", ["y"]), ("y", ["x"])]);
        Assert.Equal(["d", "c", "b"], manifest.GetAllDependencies("a"));
        Assert.Equal(["y"], manifest.GetAllDependencies("x"));
        Assert.Equal(["c", "d"], manifest.GetDirectDependencies("b"));
        var copy = AssetBundleManifest.Parse(manifest.ToJson());
        Assert.Equal(manifest.GetAllAssetBundles(), copy.GetAllAssetBundles());
        Assert.Equal(["d", "c", "b"], copy.GetAllDependencies("a"));
    }

    /// <summary>
    /// A null in the second column means that no manifest loads and an error is logged. An empty
    /// string means a manifest that loads without naming a bundle. In the last row the null items
    /// are skipped, which leaves "a" with its one dependency "b", although "b" has no record of its
    /// own.
    /// </summary>
    [Theory]
    [InlineData("{ not json", null)]
    [InlineData("{\"bundles\": null}", "")]
    [InlineData("{\"bundles\": [null, {\"name\": \"a\", \"dependencies\": [null, \"b\"]}]}", "a")]
    public void A_broken_manifest_loads_as_nothing_or_as_what_it_names(string json, string? bundles)
    {
        var writer = new AssetBundleWriter();
        writer.Add(AssetBundleManifest.AssetName, AssetKind.Manifest, json);
        writer.Write(BundlePath());
        var bundle = AssetBundle.LoadFromFile(BundlePath())!;
        var load = bundle.LoadAssetAsync<AssetBundleManifest>(AssetBundleManifest.AssetName);
        RunUntil(() => !load.stillWaiting);
        var manifest = (AssetBundleManifest?)load.asset;

        // The asynchronous and the direct load must agree: one shared manifest object, or null
        // from both.
        Assert.Same(manifest, bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName));
        Assert.Equal(bundles, manifest is null ? null : string.Join(",", manifest.GetAllAssetBundles()));
        Assert.Equal(bundles is null, Logged(LogLevel.Error, "can't be read"));
        if (bundles == "a")
        {
            Assert.Equal(["b"], manifest!.GetDirectDependencies("a"));
        }
    }

    /// <summary>
    /// Pairs a kind of damage, which selects a case in the test's switch, with a part of the error
    /// it must cause. A new row needs a matching case, or the file stays whole and opens.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "truncated", "truncated or damaged" },
        { "magic", "does not start with the bundle magic" },
        { "header", "the header is damaged" },
        { "huge count", "cannot fit in an entry table" },
        { "huge table", "impossible sizes" },
        { "table", "the entry table is damaged" },
        { "tiny", "fewer than the 32-byte header" },
        { "entry outside", "lies outside the data region" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_header_or_table_is_refused_with_a_clear_error(string damage, string message)
    {
        var path = WriteSample();
        var bytes = File.ReadAllBytes(path);
        // Read before the damage is done, because "huge table" overwrites this field and "tiny"
        // cuts it off.
        var tableLength = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(12));
        switch (damage)
        {
            case "truncated":
                bytes = bytes[..^5];
                break;
            case "magic":
                bytes[0] = (byte)'X';
                break;
            case "header":
                // The entry count starts at byte 8, so this turns 6 into 7. Without a Reseal the
                // header checksum no longer matches, and that is the error expected.
                bytes[8] ^= 1;
                break;
            case "huge count":
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), int.MaxValue);
                // With a fresh checksum the header passes as intact, so the reader gets as far as
                // judging the count itself.
                Reseal(bytes);
                break;
            case "huge table":
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(12), int.MaxValue);
                Reseal(bytes);
                break;
            case "table":
                // Kind and name length take 3 bytes, so byte 5 of the table is the "t" of "notes".
                // The table checksum is left alone and must expose the change.
                bytes[AssetBundleFormat.HeaderSize + 5] ^= 0x40;
                break;
            case "tiny":
                bytes = bytes[..10];
                break;
            case "entry outside":
                // The first entry ("notes"): kind, name length, 5 name bytes, then its offset.
                BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(AssetBundleFormat.HeaderSize + 8), 1L << 40);
                // The table changed, so its checksum at byte 24 is renewed first. That field lies
                // within the bytes the header checksum covers, so Reseal has to come after it.
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(24), Crc32.HashToUInt32(bytes.AsSpan(AssetBundleFormat.HeaderSize, tableLength)));
                Reseal(bytes);
                break;
        }
        File.WriteAllBytes(path, bytes);

        // A refused file must not stay registered as open, or the asynchronous attempt on the same
        // path would report a second copy instead of the damage.
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.True(Logged(LogLevel.Error, message), string.Join("\n", Log.Entries.Select(e => e.Message)));
        var open = AssetBundle.LoadFromFileAsync(path);
        RunUntil(() => !open.stillWaiting);
        Assert.Null(open.assetBundle);
        Assert.Contains(message, open.error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_damaged_entry_fails_alone_and_the_rest_of_the_bundle_loads()
    {
        var path = WriteSample();
        var bytes = File.ReadAllBytes(path);
        // Flipping all the bits guarantees a changed byte, whatever value was stored there.
        bytes[^1] ^= 0xff;
        File.WriteAllBytes(path, bytes);
        var bundle = AssetBundle.LoadFromFile(path)!;
        Assert.Null(bundle.LoadAsset<Shader>("Gray"));
        Assert.True(Logged(LogLevel.Error, "the entry is damaged"));
        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("notes")!.text);
    }

    [Fact]
    public void Random_damage_never_throws_past_the_reader()
    {
        var original = File.ReadAllBytes(WriteSample("source.bundle"));
        // The fixed seed repeats the same damage on each run, so a failing round can be
        // reproduced.
        var random = new Random(7);
        var path = BundlePath();
        for (var round = 0; round < 300; round++)
        {
            var bytes = (byte[])original.Clone();
            // Gives one to three writes a round. A write may store the value already there, so
            // some rounds can leave the file intact, and the loop accepts bundles that open as
            // well as refused ones.
            for (var flips = random.Next(1, 4); flips > 0; flips--)
            {
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            }
            File.WriteAllBytes(path, bytes);
            var bundle = AssetBundle.LoadFromFile(path);
            foreach (var name in bundle?.GetAllAssetNames() ?? [])
            {
                bundle!.LoadAsset(name, null);
            }
            // Releases the path for the next round; a bundle left open would make later opens fail
            // before they read the damaged bytes.
            bundle?.Unload(true);
        }
    }

    /// <summary>
    /// Recomputes the header checksum, held in bytes 28 to 31, over the 28 bytes before it. Call it
    /// after the last change to the header, so that the reader goes on to the check under test
    /// instead of stopping at a damaged header.
    /// </summary>
    private static void Reseal(byte[] bytes) =>
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(28), Crc32.HashToUInt32(bytes.AsSpan(0, 28)));
}
