using System.Numerics;
using Engine;

namespace Desktop.Showcase;

/// <summary>
/// Trails (`--scene trails`): a white trail running right along a line, a second one circling
/// and an additive one on a wider circle, over a dark background; each fades from its head to
/// its tail as its points age.
/// </summary>
public static class TrailScene
{
    public static readonly Color Background = new(0.05f, 0.05f, 0.08f);

    /// <summary>The straight trail's row in window pixels, and where its head starts.</summary>
    public const float LineRow = 160f;
    public const float LineStartPixel = 100f;
    public const float LineSpeedPixels = 300f;
    public const float LineLifetime = 1.5f;

    public static void Build()
    {
        ShowcaseView.CreateCamera(Background);
        var line = Trail("Line", new Vector2(LineStartPixel, LineRow), new Color(1f, 1f, 1f, 1f), new Color(1f, 1f, 1f, 0f), 0.4f);
        line.time = LineLifetime;
        line.GetComponent<ShowcaseMover>()!.velocity = new Vector3(LineSpeedPixels / ShowcaseView.PixelsPerUnit, 0f, 0f);

        var circle = Trail("Circle", new Vector2(420, 450), new Color(1f, 0.5f, 0.1f, 1f), new Color(1f, 0.1f, 0.6f, 0f), 0.3f);
        circle.time = 0.8f;
        circle.GetComponent<ShowcaseMover>()!.radius = 1.2f;

        var additive = ShowcaseView.Additive("Beam", new Color(0.2f, 0.4f, 0.5f, 0.5f));
        var wide = Trail("Beam", new Vector2(900, 430), new Color(1f, 1f, 1f, 1f), new Color(0f, 0f, 1f, 0f), 0.6f, additive);
        wide.time = 1.2f;
        wide.endWidth = 0.05f;
        var mover = wide.GetComponent<ShowcaseMover>()!;
        mover.radius = 2f;
        mover.turnsPerSecond = -0.35f;
    }

    private static TrailRibbon Trail(string name, Vector2 pixel, Color head, Color tail, float width, Material? material = null)
    {
        var go = new SceneObject(name);
        var mover = go.AddComponent<ShowcaseMover>();
        mover.start = new Vector3(ShowcaseView.ToWorld(pixel), 0f);
        go.transform.position = mover.start;
        var trail = go.AddComponent<TrailRibbon>();
        trail.startColor = head;
        trail.endColor = tail;
        trail.startWidth = width;
        trail.endWidth = width;
        trail.minVertexDistance = 0.05f;
        trail.sharedMaterial = material ?? new Material(Shader.Default) { name = name, renderQueue = RenderPass.TransparentQueue };
        return trail;
    }
}
