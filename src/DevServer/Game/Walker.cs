using System.Numerics;

namespace DevServer.Game;

/// <summary>
/// One of the other characters on the map: walks its closed loop of waypoints at a steady speed,
/// forever. Not thread-safe: the gate server's walker thread alone moves and reads it.
/// </summary>
public sealed class Walker
{
    private readonly IReadOnlyList<Vector3> loop;
    private readonly float[] legLengths;
    private readonly float loopLength;
    private int leg;
    private float along;

    /// <param name="start">How far along the loop (metres) the walker starts, so that walkers sharing a loop are spread out.</param>
    public Walker(uint id, string name, IReadOnlyList<Vector3> loop, float speed, float start)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (loop.Count < 2)
        {
            throw new ArgumentException("a loop needs two waypoints at least", nameof(loop));
        }
        Id = id;
        Name = name;
        Speed = speed;
        this.loop = loop;
        legLengths = new float[loop.Count];
        for (var i = 0; i < loop.Count; i++)
        {
            legLengths[i] = Vector3.Distance(loop[i], loop[(i + 1) % loop.Count]);
            loopLength += legLengths[i];
        }
        if (!(loopLength > 0) || !(speed > 0))
        {
            throw new ArgumentException("a walker needs a loop of some length and a speed above 0", nameof(loop));
        }
        Walk(start);
    }

    public uint Id { get; }

    public string Name { get; }

    /// <summary>Metres a second.</summary>
    public float Speed { get; }

    /// <summary>Where the walker is now.</summary>
    public Vector3 Position => Vector3.Lerp(loop[leg], Target, legLengths[leg] > 0 ? along / legLengths[leg] : 1);

    /// <summary>The waypoint it walks toward.</summary>
    public Vector3 Target => loop[(leg + 1) % loop.Count];

    /// <summary>Walks on for <paramref name="seconds"/>, round the loop as often as that takes.</summary>
    public void Advance(double seconds) => Walk((float)(seconds * Speed));

    private void Walk(float metres)
    {
        along += metres % loopLength;
        while (along >= legLengths[leg])
        {
            along -= legLengths[leg];
            leg = (leg + 1) % loop.Count;
        }
    }
}
