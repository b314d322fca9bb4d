namespace Ostrel;

/// <summary>A request to the download worker: "UpdateDownload" with the URL, the local path and the expected MD5.</summary>
public sealed class ThreadEvent
{
    public string Key = "";
    public List<object> evParams = [];
}
