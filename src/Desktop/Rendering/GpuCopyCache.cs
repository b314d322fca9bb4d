namespace Desktop.Rendering;

/// <summary>
/// GPU copies keyed by the engine object they were made from, each stamped with the last frame
/// that used it. Copies unused for a while are freed, so objects the game dropped do not hold
/// GPU memory.
/// </summary>
internal sealed class GpuCopyCache<TSource, TGpu> : IDisposable
    where TSource : class
{
    private const int EvictAfterFrames = 600;

    private readonly Dictionary<TSource, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<TSource> stale = [];
    private readonly Action<TGpu> unload;

    public GpuCopyCache(Action<TGpu> unload) => this.unload = unload;

    /// <summary>The entry of this source, made empty on first use, stamped as used in this frame.</summary>
    public Entry Use(TSource source, int frame)
    {
        if (!entries.TryGetValue(source, out var entry))
        {
            entry = new Entry();
            entries.Add(source, entry);
        }

        entry.LastFrame = frame;
        return entry;
    }

    /// <summary>Frees the entry's copy, if it has one, before a new one is made.</summary>
    public void Unload(Entry entry)
    {
        if (entry.Uploaded)
        {
            unload(entry.Gpu);
            entry.Uploaded = false;
        }
    }

    /// <summary>Frees the copies not used in the last frames.</summary>
    public void Evict(int frame)
    {
        foreach (var (source, entry) in entries)
        {
            if (frame - entry.LastFrame > EvictAfterFrames)
            {
                stale.Add(source);
            }
        }

        foreach (var source in stale)
        {
            Unload(entries[source]);
            entries.Remove(source);
        }

        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            Unload(entry);
        }

        entries.Clear();
    }

    internal sealed class Entry
    {
        public TGpu Gpu = default!;
        public int Version;
        public bool Uploaded;
        public int LastFrame;

        /// <summary>The copy is there and made from this version of its source.</summary>
        public bool IsCurrent(int version) => Uploaded && Version == version;

        public void Keep(TGpu gpu, int version)
        {
            Gpu = gpu;
            Version = version;
            Uploaded = true;
        }
    }
}
