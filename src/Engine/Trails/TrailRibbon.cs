using System.Numerics;

namespace Engine;

/// <summary>
/// A ribbon left behind its object as it moves: a point whenever the object has gone
/// <see cref="minVertexDistance"/> from the last one (and its current place as the head), each
/// living <see cref="time"/> seconds. The width runs from <see cref="startWidth"/> at the head to
/// <see cref="endWidth"/> at the tail; the colour goes from <see cref="startColor"/> to
/// <see cref="endColor"/> as a point ages, so the trail fades. Drawn as one mesh with its first
/// material.
/// </summary>
public sealed class TrailRibbon : Renderer
{
    /// <summary>The most points a trail keeps; older ones go first.</summary>
    public const int MaxPoints = 256;

    private static readonly List<TrailRibbon> Recording = [];
    private static readonly Material Fallback = new(Shader.Default) { name = "Default-Trail", renderQueue = RenderPass.TransparentQueue };

    private readonly Vector3[] positions = new Vector3[MaxPoints];
    private readonly float[] times = new float[MaxPoints];
    private readonly Vector3[] ordered = new Vector3[MaxPoints];
    private readonly float[] widths = new float[MaxPoints];
    private readonly Color[] colours = new Color[MaxPoints];
    private int first;
    private int count;
    private float now;
    private RibbonStrip? strip;

    /// <summary>Seconds a point lives.</summary>
    public float time = 1f;

    public float startWidth = 1f;

    public float endWidth;

    public Color startColor = Color.white;

    public Color endColor = new(1f, 1f, 1f, 0f);

    public float minVertexDistance = 0.1f;

    /// <summary>Off: no new points are added; the trail left so far still fades out.</summary>
    public bool emitting = true;

    /// <summary>Points held now, the head included.</summary>
    public int positionCount => count;

    /// <summary>The mesh of the last draw.</summary>
    public Mesh? ribbonMesh => strip?.mesh;

    /// <summary>Point <paramref name="index"/>, 0 the oldest.</summary>
    public Vector3 GetPosition(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)count, nameof(index));
        return positions[(first + index) % MaxPoints];
    }

    public void Clear() => count = 0;

    internal static void RecordAll(float time)
    {
        foreach (var trail in Recording)
        {
            trail.Record(time);
        }
    }

    /// <summary>Drops the points older than <see cref="time"/> and follows the object to its place at <paramref name="at"/>.</summary>
    internal void Record(float at)
    {
        now = at;
        while (count > 0 && now - times[first] > time)
        {
            first = (first + 1) % MaxPoints;
            count--;
        }

        if (!emitting)
        {
            return;
        }

        var position = transform.position;
        if (count >= 2 && Vector3.Distance(positions[Slot(count - 2)], position) < minVertexDistance)
        {
            // Not far enough from the last fixed point: the head moves along.
            positions[Slot(count - 1)] = position;
            times[Slot(count - 1)] = now;
            return;
        }

        if (count == MaxPoints)
        {
            first = (first + 1) % MaxPoints;
            count--;
        }

        positions[Slot(count)] = position;
        times[Slot(count)] = now;
        count++;
    }

    internal override void Render(IRenderBackend backend, Camera camera, List<ScreenTextDraw> texts)
    {
        if (count < 2)
        {
            return;
        }

        for (var i = 0; i < count; i++)
        {
            var slot = Slot(i);
            ordered[i] = positions[slot];
            var age = time > 0f ? Math.Clamp((now - times[slot]) / time, 0f, 1f) : 1f;
            colours[i] = Color.Lerp(startColor, endColor, age);
            var fromHead = (count - 1 - i) / (float)(count - 1);
            widths[i] = startWidth + ((endWidth - startWidth) * fromHead);
        }

        strip ??= new RibbonStrip(name + " trail", MaxPoints);
        strip.Build(ordered, widths, colours, count, camera.transform.position);
        var materials = materialSpan;
        backend.DrawMesh(strip.mesh, materials.Length > 0 ? materials[0] : Fallback, Matrix4x4.Identity);
    }

    internal override void OnComponentEnable()
    {
        base.OnComponentEnable();
        Recording.Add(this);
    }

    internal override void OnComponentDisable()
    {
        base.OnComponentDisable();
        Recording.Remove(this);
    }

    private int Slot(int index) => (first + index) % MaxPoints;
}
