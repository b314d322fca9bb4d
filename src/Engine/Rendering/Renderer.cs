namespace Engine;

/// <summary>
/// A component that draws. Enabled renderers on active objects are listed for the render pass,
/// which asks each camera whose culling mask holds the object's layer to draw it.
/// </summary>
public abstract class Renderer : Behaviour
{
    private static readonly List<Renderer> Enabled = [];
    private static long enableCount;
    [SerializeField]
    private Material[] materialList = [];
    private bool materialsInstanced;

    /// <summary>Order among renderers of the same material queue; higher draws later.</summary>
    public int sortingOrder;

    public int lightmapIndex = -1;

    /// <summary>Scale (x, y) and offset (z, w) of the lightmap coordinates.</summary>
    public System.Numerics.Vector4 lightmapScaleOffset = new(1f, 1f, 0f, 0f);

    /// <summary>The materials as assigned, shared with whatever else uses them.</summary>
    public Material[] sharedMaterials
    {
        get => [.. materialList];
        set
        {
            materialList = [.. value];
            materialsInstanced = false;
        }
    }

    public Material? sharedMaterial
    {
        get => materialList.Length > 0 ? materialList[0] : null;
        set
        {
            materialList = value is null ? [] : [value];
            materialsInstanced = false;
        }
    }

    /// <summary>
    /// This renderer's own copies of its materials: the first read copies the shared ones, so
    /// changing them leaves other renderers alone.
    /// </summary>
    public Material[] materials
    {
        get
        {
            InstanceMaterials();
            return [.. materialList];
        }
        set => sharedMaterials = value;
    }

    public Material? material
    {
        get
        {
            InstanceMaterials();
            return sharedMaterial;
        }
        set => sharedMaterial = value;
    }

    internal static List<Renderer> enabledRenderers => Enabled;

    /// <summary>When it was last enabled; the tie-break that keeps drawing order stable.</summary>
    internal long enableOrder { get; private set; }

    /// <summary>Squared distance to the camera drawing it, set by the render pass for sorting.</summary>
    internal float cameraDistanceSquared { get; set; }

    /// <summary>The draw queue of its first material: lower queues draw first.</summary>
    internal int renderQueue => materialList.Length > 0 ? materialList[0].renderQueue : 2000;

    internal ReadOnlySpan<Material> materialSpan => materialList;

    /// <summary>Draws into the current camera; <paramref name="texts"/> collects screen text to draw after the camera's 3D pass.</summary>
    internal abstract void Render(IRenderBackend backend, Camera camera, List<ScreenTextDraw> texts);

    internal override void OnComponentEnable()
    {
        enableOrder = ++enableCount;
        Enabled.Add(this);
    }

    internal override void OnComponentDisable() => Enabled.Remove(this);

    private void InstanceMaterials()
    {
        if (materialsInstanced)
        {
            return;
        }

        // A new array: a clone of this renderer may still share the old one.
        var copies = new Material[materialList.Length];
        for (var i = 0; i < copies.Length; i++)
        {
            copies[i] = new Material(materialList[i]) { name = materialList[i].name + " (Instance)" };
        }

        materialList = copies;

        materialsInstanced = true;
    }
}
