namespace Engine;

/// <summary>
/// Plays <see cref="MotionClip"/>s on its object as named states: one state at a time, advanced
/// each frame by the frame time x <see cref="speed"/> (after the updates and routines, before the
/// late updates), its curves written into the components they name.
/// </summary>
public sealed class MotionPlayer : Behaviour
{
    private static readonly List<MotionPlayer> Playing = [];

    private readonly Dictionary<string, MotionClip> states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Binding[]> bindings = new(StringComparer.Ordinal);
    private MotionClip? current;
    private Binding[] currentBindings = [];
    private float time;

    public float speed = 1f;

    /// <summary>The state started when the player is enabled, when set.</summary>
    public string? defaultState;

    public bool isPlaying { get; private set; }

    public string? currentState => current?.name;

    /// <summary><see cref="StateHash"/> of the current state's name, 0 without one.</summary>
    public int currentStateHash { get; private set; }

    /// <summary>Play-throughs of the current state so far: 0 at its start, 1 at its end, above 1 past it.</summary>
    public float normalizedTime => current is null ? 0f : time / current.length;

    /// <summary>A stable 32-bit hash of a state name (FNV-1a over its UTF-16 code units).</summary>
    public static int StateHash(string name)
    {
        var hash = 2166136261u;
        foreach (var c in name)
        {
            hash = (hash ^ c) * 16777619u;
        }

        return (int)hash;
    }

    public void AddState(MotionClip clip)
    {
        states[clip.name] = clip;
        bindings.Remove(clip.name);
    }

    public bool HasState(string name) => states.ContainsKey(name);

    /// <summary>Starts <paramref name="state"/> at <paramref name="normalizedStart"/> of its length; an unknown state is logged and ignored.</summary>
    public void Play(string state, float normalizedStart = 0f)
    {
        if (!states.TryGetValue(state, out var clip))
        {
            Debug.LogWarning($"'{name}' has no motion state '{state}'.");
            return;
        }

        if (!bindings.TryGetValue(state, out var bound))
        {
            bound = Bind(clip);
            bindings[state] = bound;
        }

        current = clip;
        currentBindings = bound;
        currentStateHash = StateHash(clip.name);
        time = normalizedStart * clip.length;
        isPlaying = true;
        Apply();
    }

    /// <summary>Back to the start of the current state, playing.</summary>
    public void Rewind()
    {
        if (current is not null)
        {
            Play(current.name);
        }
    }

    /// <summary>Holds the current values where they are.</summary>
    public void Stop() => isPlaying = false;

    internal static void AdvanceAll(float frameDuration)
    {
        foreach (var player in Playing)
        {
            player.Advance(frameDuration);
        }
    }

    internal void Advance(float frameDuration)
    {
        if (!isPlaying || current is null)
        {
            return;
        }

        time += frameDuration * speed;
        Apply();
    }

    internal override void OnComponentEnable()
    {
        Playing.Add(this);
        if (defaultState is not null && !isPlaying)
        {
            Play(defaultState);
        }
    }

    internal override void OnComponentDisable() => Playing.Remove(this);

    private void Apply()
    {
        var clip = current!;
        var at = clip.looping ? Wrap(time, clip.length) : Math.Clamp(time, 0f, clip.length);
        foreach (var binding in currentBindings)
        {
            if (binding.target)
            {
                binding.setter(binding.target!, binding.curve.Evaluate(at));
            }
        }
    }

    private static float Wrap(float t, float length)
    {
        var wrapped = t % length;
        return wrapped < 0f ? wrapped + length : wrapped;
    }

    private Binding[] Bind(MotionClip clip)
    {
        var bound = new List<Binding>();
        foreach (var track in clip.trackList)
        {
            var owner = track.path.Length == 0 ? transform : transform.Find(track.path);
            if (owner?.GetComponent(track.componentType) is { } component)
            {
                bound.Add(new Binding(component, track.setter, track.curve));
            }
            else
            {
                Debug.LogWarning($"Motion '{clip.name}' on '{name}': no {track.componentType.Name} at '{track.path}'.");
            }
        }

        return [.. bound];
    }

    private readonly record struct Binding(Component? target, Action<Component, float> setter, ValueCurve curve);
}
