namespace Ostrel;

/// <summary>
/// What the asset bundle manager needs from the resource update: where downloaded and packaged
/// content live, which files the content directory holds, and, in a minimum package, which
/// bundles are still to be fetched (with a way to ask for one first). The resource update's
/// manager implements it; the asset bundle manager finds it on its own scene object.
/// </summary>
public interface IContentDirectory
{
    /// <summary>The writable content directory, ending with "/".</summary>
    string DataPath { get; }

    /// <summary>The read-only packaged content, ending with "/".</summary>
    string AppContentPath { get; }

    /// <summary>Whether the content directory's manifest lists the file (it is then read from <see cref="DataPath"/>).</summary>
    bool IsExistedFile(string name);

    /// <summary>Whether the bundle is on the device; false only for bundles a minimum package has not fetched yet.</summary>
    bool HaveAb(string abname);

    /// <summary>Asks the background download to fetch the bundle next.</summary>
    void AddFirstLoad(string abname);
}
