namespace Lua;

/// <summary>
/// Reads a script file out of a registered script bundle. The asset-bundle manager supplies
/// it once bundles exist; until then the loader reads plain files only.
/// </summary>
public interface ILuaBundleReader
{
    /// <summary>The file's bytes when <paramref name="bundleName"/> holds it, otherwise null.</summary>
    byte[]? Read(string bundleName, string fileName);
}
