using System.Numerics;

namespace Engine;

/// <summary>
/// A polyline through its positions (world space, or its object's space when
/// <see cref="useWorldSpace"/> is off), drawn one pixel wide in its start colour: debug paths,
/// navigation routes, picking rays.
/// </summary>
public sealed class LineRenderer : Renderer
{
    [SavedField]
    private List<Vector3> points = [];

    public bool useWorldSpace = true;

    /// <summary>Joins the last position back to the first.</summary>
    public bool loop;

    public Color startColor = Color.white;

    public int positionCount
    {
        get => points.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value < points.Count)
            {
                points.RemoveRange(value, points.Count - value);
            }

            while (points.Count < value)
            {
                points.Add(Vector3.Zero);
            }
        }
    }

    public void SetPosition(int index, Vector3 position) => points[index] = position;

    public Vector3 GetPosition(int index) => points[index];

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        points.Clear();
        points.AddRange(positions);
    }

    internal override void Render(IRenderBackend backend, Camera camera, List<ScreenTextDraw> texts)
    {
        if (points.Count < 2)
        {
            return;
        }

        var toWorld = useWorldSpace ? Matrix4x4.Identity : transform.localToWorldMatrix;
        var previous = Vector3.Transform(points[0], toWorld);
        for (var i = 1; i < points.Count; i++)
        {
            var next = Vector3.Transform(points[i], toWorld);
            backend.DrawLine(previous, next, startColor);
            previous = next;
        }

        if (loop && points.Count > 2)
        {
            backend.DrawLine(previous, Vector3.Transform(points[0], toWorld), startColor);
        }
    }
}
