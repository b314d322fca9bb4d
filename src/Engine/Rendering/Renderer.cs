namespace Engine;

/// <summary>
/// A component that draws. Enabled renderers on active objects are listed for the render pass,
/// which asks each camera whose culling mask holds the object's layer to draw it.
/// </summary>
public abstract class Renderer : Behaviour
{
    private static readonly List<Renderer> Enabled = [];
    private static readonly List<Renderer> Watched = [];
    private readonly List<IVisibilityListener> visibilityListeners = [];
    private static long enableCount;
    [SavedField]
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

    /// <summary>Enabled renderers with visibility listeners: the render pass tests them against each camera's view.</summary>
    internal static List<Renderer> watchedRenderers => Watched;

    /// <summary>
    /// True while some camera sees it: for a renderer with listeners, one whose culling mask
    /// holds its layer and whose view its bounds reach; updated at each render pass.
    /// </summary>
    public bool isVisible { get; private set; }

    internal bool seenThisFrame { get; set; }

    internal bool hasVisibilityListeners => visibilityListeners.Count > 0;

    public void AddVisibilityListener(IVisibilityListener listener)
    {
        if (visibilityListeners.Contains(listener))
        {
            return;
        }

        visibilityListeners.Add(listener);
        if (visibilityListeners.Count == 1 && enabled && sceneObject.activeInHierarchy)
        {
            Watched.Add(this);
        }
    }

    public void RemoveVisibilityListener(IVisibilityListener listener)
    {
        if (visibilityListeners.Remove(listener) && visibilityListeners.Count == 0)
        {
            Watched.Remove(this);
        }
    }

    /// <summary>A sphere around what it draws, in world space; false when it has no bounds to test (it then counts as seen).</summary>
    internal virtual bool TryGetWorldBounds(out System.Numerics.Vector3 centre, out float radius)
    {
        centre = default;
        radius = 0f;
        return false;
    }

    /// <summary>Sets <see cref="isVisible"/> from this frame's cameras and tells the listeners of a change.</summary>
    internal void SettleVisibility()
    {
        var seen = seenThisFrame;
        seenThisFrame = false;
        if (seen == isVisible)
        {
            return;
        }

        isVisible = seen;
        for (var i = 0; i < visibilityListeners.Count; i++)
        {
            try
            {
                if (seen)
                {
                    visibilityListeners[i].BecameVisible(this);
                }
                else
                {
                    visibilityListeners[i].BecameInvisible(this);
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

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
        if (hasVisibilityListeners)
        {
            Watched.Add(this);
        }
    }

    internal override void OnComponentDisable()
    {
        Enabled.Remove(this);
        if (hasVisibilityListeners)
        {
            Watched.Remove(this);
            seenThisFrame = false;
            SettleVisibility();
        }
    }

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
