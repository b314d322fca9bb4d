namespace Ostrel;

/// <summary>
/// The resource update's manager. Placeholder: it only exists so that "StartUp" can register it
/// under "GameManager" as the last manager; it starts no update yet. The issue that builds the
/// resource update replaces this file.
/// </summary>
public class GameManager : Manager
{
    /// <summary>Whether the update's file table lists the file; no update has run, so the table is empty.</summary>
    public bool IsExistedFile(string filename) => false;
}
