namespace Engine;

/// <summary>
/// Files that ship inside the program, in its "Resources" folder, loaded by path without the
/// extension: sounds (.wav, .ogg, .mp3, .flac) as clips named by their file's name. Paths that
/// leave the folder are refused.
/// </summary>
public static class BuiltInResources
{
    public const string FolderName = "Resources";

    private static readonly string[] SoundExtensions = [".wav", ".ogg", ".mp3", ".flac"];

    public static string folder => Path.Combine(Application.dataPath, FolderName);

    /// <summary>The clip at <paramref name="path"/> (for example "sound/click"), or null when there is none.</summary>
    public static AudioClip? LoadAudioClip(string path)
    {
        var root = Path.GetFullPath(folder);
        var basePath = Path.GetFullPath(Path.Combine(root, path));
        if (string.IsNullOrEmpty(path) || !basePath.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return null;
        }

        foreach (var extension in SoundExtensions)
        {
            var file = basePath + extension;
            if (File.Exists(file))
            {
                return new AudioClip(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
            }
        }

        return null;
    }
}
