namespace Engine;

/// <summary>
/// An asset being loaded from a bundle: its bytes are read, checked and decoded in the
/// background, and the asset is made on the main thread when a routine (or <see cref="asset"/>)
/// finds the work finished, at the earliest on the frame after the request was made.
/// </summary>
public sealed class AssetBundleRequest : PendingOperation
{
    private readonly AssetBundle bundle;
    private readonly int startFrame = Time.frameCount;
    private readonly AssetBundleEntry entry;
    private readonly Type resultType;
    private readonly Task<(object? Prepared, string? Error)>? work;
    private object? result;

    internal AssetBundleRequest(AssetBundle bundle, string name, Type? type)
    {
        this.bundle = bundle;
        if (!bundle.TryFind(name, type, out entry, out resultType))
        {
            return;
        }
        if (bundle.Cached(entry, resultType) is { } cached)
        {
            result = cached;
            return;
        }
        work = Task.Run(() => PrepareSafely(bundle, entry));
    }

    public override bool stillWaiting
    {
        get
        {
            Poll();
            return !isDone;
        }
    }

    /// <summary>The loaded asset once done; none while loading, or when it is missing or unreadable.</summary>
    public object? asset
    {
        get
        {
            Poll();
            return result;
        }
    }

    private static (object?, string?) PrepareSafely(AssetBundle bundle, AssetBundleEntry entry)
    {
        try
        {
            return (bundle.PrepareInBackground(entry), null);
        }
        catch (Exception exception)
        {
            // A damaged entry is the request's failure, logged on the main thread when it completes.
            return (null, exception.Message);
        }
    }

    private void Poll()
    {
        if (isDone || Time.frameCount <= startFrame || (work is not null && !work.IsCompleted))
        {
            return;
        }
        if (work is not null)
        {
            var (prepared, failure) = work.Result;
            if (prepared is not null)
            {
                result = bundle.Keep(entry, resultType, prepared);
            }
            else
            {
                bundle.LogUnreadable(entry.name, failure ?? "unknown failure");
            }
        }
        Complete();
    }
}
