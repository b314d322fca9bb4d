using System.Buffers.Binary;
using System.IO.Hashing;
using Engine;
using Engine.Tests.Rendering;
using TestSupport;

namespace Ostrel.Fuzz.Targets;

/// <summary>
/// A bundle file opened and every asset in it loaded (texts, pictures, sprites, atlases, scene
/// templates), then closed. Damage ends as a logged refusal, never an exception. The input's
/// checksums are made right before it is read: a mutation then reaches the table and the
/// asset decoders instead of stopping at the first checksum every time.
/// </summary>
public sealed class BundleTarget : FuzzTarget
{
    private readonly TestWorld world = new("ostrel-fuzz-bundle-");
    private readonly string path;

    public BundleTarget() => path = Path.Combine(world.TempFolder, "fuzz.bundle");

        public override void Run(byte[] input)
    {
        File.WriteAllBytes(path, WithChecksums(input));
        if (AssetBundle.LoadFromFile(path) is not { } bundle)
        {
            return;
        }

        try
        {
            bundle.LoadAllAssets<object>();
            bundle.GetAllScenePaths();
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    public override IEnumerable<(string Name, byte[] Bytes)> Seeds()
    {
        var png = Convert.FromBase64String(PngFixtures.GreyAlpha);
        var writer = new AssetBundleWriter();
        writer.Add("notes", AssetKind.Text, "hello");
        writer.Add("ui", AssetKind.Texture, png);
        writer.Add("icon", AssetKind.Sprite, """{"texture": "ui", "rect": [0, 0, 2, 2]}""");
        writer.Add("atlas", AssetKind.SpriteAtlas, """{"texture": "ui", "sprites": [{"name": "a", "rect": [0, 0, 2, 2], "border": [1, 0, 0, 0]}]}""");
        writer.Add("Box", AssetKind.Template,
            """{"name": "whatever", "components": [{"type": "RectangleTransform"}, {"type": "Image", "fields": {"sprite": {"$asset": "ui"}}}]}""");
        writer.Add("beep", AssetKind.AudioClip, [1, 2, 3]);
        writer.Add("Gray", AssetKind.Shader, "tk2d/BlendVertexColor(Gray)");
        var file = Path.Combine(world.TempFolder, "seed.bundle");
        writer.Write(file);
        yield return ("sample.bundle", File.ReadAllBytes(file));
    }

    /// <summary>
    /// The input with its header and table checksums, and the checksum of every entry the table
    /// places inside the data region, set to match.
    /// </summary>
    private static byte[] WithChecksums(byte[] input)
    {
        const int header = AssetBundleFormat.HeaderSize;
        var file = (byte[])input.Clone();
        if (file.Length < header || !file.AsSpan(0, 4).SequenceEqual(AssetBundleFormat.Magic))
        {
            return file;
        }

        var tableLength = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(12));
        if (tableLength < 0 || tableLength > file.Length - header)
        {
            SetHeaderChecksum(file);
            return file;
        }

        var table = file.AsSpan(header, tableLength);
        var dataStart = header + tableLength;
        for (var at = 0; table.Length - at >= AssetBundleFormat.MinEntryBytes;)
        {
            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(table[(at + 1)..]);
            var row = 3 + nameLength + 16;
            if (table.Length - at < row)
            {
                break;
            }

            var offset = BinaryPrimitives.ReadInt64LittleEndian(table[(at + 3 + nameLength)..]);
            var length = BinaryPrimitives.ReadInt32LittleEndian(table[(at + 3 + nameLength + 8)..]);
            if (offset >= 0 && length >= 0 && offset <= file.Length - dataStart - (long)length)
            {
                var crc = Crc32.HashToUInt32(file.AsSpan(dataStart + (int)offset, length));
                BinaryPrimitives.WriteUInt32LittleEndian(table[(at + 3 + nameLength + 12)..], crc);
            }

            at += row;
        }

        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(24), Crc32.HashToUInt32(table));
        SetHeaderChecksum(file);
        return file;
    }

    private static void SetHeaderChecksum(byte[] file) =>
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(28), Crc32.HashToUInt32(file.AsSpan(0, 28)));
}
