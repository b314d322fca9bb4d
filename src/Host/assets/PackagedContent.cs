using Engine;

namespace Ostrel;

/// <summary>
/// The content directory of a full package with nothing downloaded: every bundle is present and
/// read from the packaged content. The asset bundle manager uses it when no resource update
/// sits beside it.
/// </summary>
public sealed class PackagedContent(string dataPath, string appContentPath) : IContentDirectory
{
    public PackagedContent()
        : this(Application.savedDataPath + "/", Application.streamingAssetsPath + "/")
    {
    }

    public string DataPath { get; } = dataPath;

    public string AppContentPath { get; } = appContentPath;

    public bool IsExistedFile(string name) => false;

    public bool HaveAb(string abname) => true;

    public void AddFirstLoad(string abname)
    {
    }
}
