namespace Engine;

/// <summary>Curves over a stretch of time, played by a <see cref="MotionPlayer"/> as one of its states.</summary>
public sealed class MotionClip
{
    private readonly List<MotionTrack> tracks = [];

    public MotionClip(string name, float length, bool looping = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        this.name = name;
        this.length = length;
        this.looping = looping;
    }

    public string name { get; }

    /// <summary>Seconds one play-through lasts.</summary>
    public float length { get; }

    /// <summary>Starts over at the end; otherwise it holds its last values.</summary>
    public bool looping { get; }

    public IReadOnlyList<MotionTrack> trackList => tracks;

    /// <summary>Drives <paramref name="member"/> of the <typeparamref name="T"/> on the object at <paramref name="path"/>.</summary>
    public MotionClip Track<T>(string path, string member, ValueCurve curve)
        where T : Component => Track(path, typeof(T), member, curve);

    /// <summary>The same with the component's type as a value, for callers that name it at run time (the scripts).</summary>
    public MotionClip Track(string path, Type componentType, string member, ValueCurve curve)
    {
        tracks.Add(new MotionTrack(path, componentType, member, curve));
        return this;
    }
}
