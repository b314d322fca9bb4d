namespace Ostrel;

/// <summary>Tag names used by the mesh's debug view.</summary>
public static class Tag
{
    public const string EditorOnly = "EditorOnly";
    public const string NavigationPoly = "NavigationPoly";
}
