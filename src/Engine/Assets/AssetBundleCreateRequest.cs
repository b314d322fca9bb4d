namespace Engine;

/// <summary>
/// A bundle being opened: the header and table are read and checked in the background, and the
/// bundle is registered on the main thread when a routine (or <see cref="assetBundle"/>) finds
/// the read finished, at the earliest on the frame after the request was made. A request made
/// before <see cref="EngineLoop.Reset"/> opens nothing, so no bundle outlives the world it was
/// asked for.
/// </summary>
public sealed class AssetBundleCreateRequest : PendingOperation
{
    private readonly Task<AssetBundle.OpenResult> read;
    private readonly int startFrame = Time.frameCount;
    private readonly int startReset = AssetBundle.resetCount;
    private readonly string path;
    private AssetBundle? bundle;

    internal AssetBundleCreateRequest(string fullPath)
    {
        path = fullPath;
        read = Task.Run(() => ReadSafely(fullPath));
    }

    public override bool stillWaiting
    {
        get
        {
            Poll();
            return !isDone;
        }
    }

    /// <summary>The open bundle once done; none while opening or when it failed.</summary>
    public AssetBundle? assetBundle
    {
        get
        {
            Poll();
            return bundle;
        }
    }

    /// <summary>Why the open failed, once done; none otherwise.</summary>
    public string? error { get; private set; }

    private static AssetBundle.OpenResult ReadSafely(string fullPath)
    {
        try
        {
            return AssetBundle.Read(fullPath);
        }
        catch (Exception exception)
        {
            // A damaged or missing file is the request's error; the waiting routine never sees a throw.
            return new AssetBundle.OpenResult(null, 0, [], exception.Message);
        }
    }

    private void Poll()
    {
        if (isDone || !read.IsCompleted || Time.frameCount <= startFrame)
        {
            return;
        }
        if (startReset != AssetBundle.resetCount)
        {
            error = "the engine was reset while the bundle was opening";
        }
        else
        {
            bundle = AssetBundle.Finish(path, read.Result, out var failure);
            error = failure;
        }
        Complete();
    }
}
