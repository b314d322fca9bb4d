using Engine;

namespace Desktop.Start;

/// <summary>
/// Recolours its object's dynamic mesh every frame: the first frame's colour, then the later
/// frames' colour, so a picture still in the first colour shows a GPU copy that was not updated.
/// </summary>
public sealed class ColourFlipper : SceneBehaviour
{
    public static readonly Color FirstColour = new(1f, 0.5f, 0f);
    public static readonly Color LaterColour = new(0f, 1f, 1f);

    private readonly Color[] colours = new Color[4];
    private Mesh? mesh;
    private int updates;

    protected override void Start() => mesh = GetComponent<MeshFilter>()?.sharedMesh;

    protected override void Update()
    {
        if (mesh is null)
        {
            return;
        }

        Array.Fill(colours, updates++ == 0 ? FirstColour : LaterColour);
        mesh.SetColors(colours);
    }
}
