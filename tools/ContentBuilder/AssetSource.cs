using Engine;

namespace ContentBuilder;

/// <summary>
/// One content file going into a bundle, with the entry kind and asset name its file name gives:
/// ".png"/".jpg"/".jpeg" texture, ".sprite.json" sprite, ".atlas.json" sprite atlas, ".wav"/".ogg" audio clip,
/// ".tune.json" audio clip synthesised at build time (<see cref="TuneSynth"/>), ".ttf" font, ".prefab.json" template, ".scene.json" scene, ".mat.json" material, ".shader" shader name; anything
/// else (scripts, tables, descriptor sets) is text. The name drops those endings, except for
/// text, which keeps its whole file name ("Main.lua"). An asset the build makes (a descriptor
/// set) carries its bytes; <c>file</c> then names what it was made from.
/// </summary>
public readonly record struct AssetSource(string file, string name, AssetKind kind, byte[]? bytes = null)
{
    private static readonly (string Ending, AssetKind Kind)[] Endings =
    [
        (".sprite.json", AssetKind.Sprite),
        (".atlas.json", AssetKind.SpriteAtlas),
        (".prefab.json", AssetKind.Template),
        (".mat.json", AssetKind.Material),
        (".scene.json", AssetKind.Scene),
        (".png", AssetKind.Texture),
        (".jpg", AssetKind.Texture),
        (".jpeg", AssetKind.Texture),
        (".wav", AssetKind.AudioClip),
        (".ogg", AssetKind.AudioClip),
        (".ttf", AssetKind.Font),
        (".shader", AssetKind.Shader),
    ];

    /// <param name="file">The file's full path.</param>
    /// <param name="relativeName">Its name as the bundle sees it: the file name, or its path inside a source folder.</param>
    public static AssetSource From(string file, string relativeName)
    {
        const string Tune = ".tune.json";
        if (relativeName.EndsWith(Tune, StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                return new AssetSource(file, relativeName[..^Tune.Length], AssetKind.AudioClip, TuneSynth.Render(File.ReadAllText(file)));
            }
            catch (System.Text.Json.JsonException exception)
            {
                throw new InvalidDataException($"{file}: {exception.Message}", exception);
            }
            catch (InvalidDataException exception)
            {
                throw new InvalidDataException($"{file}: {exception.Message}", exception);
            }
        }

        foreach (var (ending, kind) in Endings)
        {
            if (relativeName.EndsWith(ending, StringComparison.OrdinalIgnoreCase))
            {
                return new AssetSource(file, relativeName[..^ending.Length], kind);
            }
        }
        return new AssetSource(file, relativeName, AssetKind.Text);
    }
}
