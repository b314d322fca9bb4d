namespace Engine;

/// <summary>Resolves the "$ref" paths of scene data against the roots built from that data.</summary>
internal sealed class SceneReferences(SceneObject[] roots)
{
    /// <summary>The object at "Root/Child/..." among the built roots, or none.</summary>
    public SceneObject? Find(string path)
    {
        var trimmed = path.TrimStart('/');
        var slash = trimmed.IndexOf('/', StringComparison.Ordinal);
        var rootName = slash < 0 ? trimmed : trimmed[..slash];
        for (var i = 0; i < roots.Length; i++)
        {
            if (!string.Equals(roots[i].name, rootName, StringComparison.Ordinal))
            {
                continue;
            }
            var found = slash < 0 ? roots[i].transform : roots[i].transform.Find(trimmed[(slash + 1)..]);
            if (found is not null)
            {
                return found.sceneObject;
            }
        }
        return null;
    }
}
