namespace Assets.Tests;

/// <summary>The repository's own content folder (found upwards from the test assembly).</summary>
internal static class SampleContent
{
    public static string Folder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Ostrel.slnx")))
                {
                    return Path.Combine(dir.FullName, "content");
                }
            }
            throw new DirectoryNotFoundException("The repository root (Ostrel.slnx) is not above " + AppContext.BaseDirectory);
        }
    }
}
