namespace Ostrel;

/// <summary>
/// Bundle paths come from the downloaded manifest and from the scripts, so before one is joined
/// to a content folder it must be a plain relative path that stays inside that folder.
/// </summary>
public static class BundlePath
{
    public static bool IsSafe(string path) =>
        !string.IsNullOrEmpty(path)
        && !path.StartsWith('/')
        && !path.Contains('\\', StringComparison.Ordinal)
        && !path.Contains(':', StringComparison.Ordinal)
        && !path.Contains('\0', StringComparison.Ordinal)
        && Array.TrueForAll(path.Split('/'), part => part is not ("" or "." or ".."));
}
