using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Something a canvas draws: a mesh in the object's rectangle, built when marked dirty (or when
/// the rectangle's size changes), then handed to the mesh effects on the object. It takes
/// pointer hits over its rectangle while <see cref="raycastTarget"/> is on, whether or not it
/// draws anything.
/// </summary>
public abstract class Graphic : SceneBehaviour
{
    private static readonly List<IMeshChanger> Modifiers = [];
    private static readonly List<IHitShape> Filters = [];

    [SavedField]
    private Color m_Color = Color.white;

    [SavedField]
    private bool m_RaycastTarget = true;

    [SavedField]
    private Material? m_Material;

    private Vector2 builtSize = new(float.NaN, float.NaN);
    private bool verticesDirty = true;
    private Color fadeFrom = Color.white;
    private Color fadeTo = Color.white;
    private float fadeDuration;
    private float fadeElapsed;

    public Color color
    {
        get => m_Color;
        set
        {
            if (m_Color != value)
            {
                m_Color = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>When off, pointer hits pass through this graphic to what lies below.</summary>
    public bool raycastTarget
    {
        get => m_RaycastTarget;
        set => m_RaycastTarget = value;
    }

    /// <summary>A custom material; none draws with the canvas's default.</summary>
    public Material? material
    {
        get => m_Material;
        set => m_Material = value;
    }

    /// <summary>The texture the mesh samples: white unless a subclass has one.</summary>
    public virtual Texture mainTexture => Texture2D.whiteTexture;

    public RectangleTransform rectangleTransform => RectangleMask.RectangleTransformOf(this);

    /// <summary>The canvas that draws this graphic (set by the UI update), or none.</summary>
    public Canvas? canvas { get; internal set; }

    /// <summary>Draw position within its canvas, 0 drawn first; -1 when not drawn this frame.</summary>
    public int depth { get; internal set; } = -1;

    /// <summary>The mesh as last built, in the rectangle's local space.</summary>
    public UIMeshBuilder mesh { get; } = new();

    /// <summary>The tint a control's transition sets, multiplied in when drawing (no mesh rebuild).</summary>
    public Color drawColor => fadeDuration <= 0 || fadeElapsed >= fadeDuration
        ? fadeTo
        : Color.Lerp(fadeFrom, fadeTo, fadeElapsed / fadeDuration);

    /// <summary>Asks for the mesh to be rebuilt at the next UI update; every change of the graphic's look comes through here.</summary>
    public virtual void SetVerticesDirty() => verticesDirty = true;

    public void SetAllDirty() => SetVerticesDirty();

    /// <summary>Moves the draw tint to <paramref name="target"/> over <paramref name="duration"/> seconds (unscaled).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha)
        {
            target.a = drawColor.a;
        }

        fadeFrom = drawColor;
        fadeTo = target;
        fadeDuration = Math.Max(0f, duration);
        fadeElapsed = 0f;
    }

    /// <summary>Whether a hit at the screen point counts: every pointer-hit filter on this object and above it must agree.</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        var ignoreGroups = false;
        for (var t = transform; t is not null; t = t.parent)
        {
            t.sceneObject.GetComponents(Filters);
            foreach (var filter in Filters)
            {
                if (filter is Behaviour behaviour && !behaviour.enabled)
                {
                    continue;
                }

                if (filter is CanvasGroup group)
                {
                    if (ignoreGroups)
                    {
                        continue;
                    }

                    ignoreGroups = group.ignoreParentGroups;
                }

                if (!IsValid(filter, screenPoint, eventCamera))
                {
                    Filters.Clear();
                    return false;
                }
            }

            Filters.Clear();
        }

        return true;
    }

    /// <summary>A filter that fails (a widget's own code) is logged and refuses the hit.</summary>
    private static bool IsValid(IHitShape filter, Vector2 screenPoint, Camera? eventCamera)
    {
        try
        {
            return filter.IsRaycastLocationValid(screenPoint, eventCamera);
        }
        catch (Exception exception)
        {
            Debug.LogException(exception);
            return false;
        }
    }

    /// <summary>Builds the mesh now when it is dirty or the rectangle's size changed.</summary>
    public void Rebuild()
    {
        var size = rectangleTransform.Size();
        if (!verticesDirty && size == builtSize && !NeedsRebuild())
        {
            return;
        }

        verticesDirty = false;
        builtSize = size;
        mesh.Clear();

        // A failing mesh hook (a widget's own code) is logged and leaves this graphic empty; the
        // rest of the UI still updates and draws.
        try
        {
            OnPopulateMesh(mesh);
            sceneObject.GetComponents(Modifiers);
            foreach (var modifier in Modifiers)
            {
                if (modifier is not Behaviour behaviour || behaviour.enabled)
                {
                    modifier.ModifyMesh(mesh);
                }
            }
        }
        catch (Exception exception)
        {
            Debug.LogException(exception);
            mesh.Clear();
        }
        finally
        {
            Modifiers.Clear();
        }
    }

    /// <summary>Fills the mesh; by default one quad over the rectangle in <see cref="color"/>.</summary>
    protected virtual void OnPopulateMesh(UIMeshBuilder vh)
    {
        var r = rectangleTransform.rect;
        ByteColor c = color;
        vh.AddQuadVertices(
            new UIVertex(new Vector3(r.xMin, r.yMax, 0), c, new Vector2(0, 1)),
            new UIVertex(new Vector3(r.xMax, r.yMax, 0), c, new Vector2(1, 1)),
            new UIVertex(new Vector3(r.xMax, r.yMin, 0), c, new Vector2(1, 0)),
            new UIVertex(new Vector3(r.xMin, r.yMin, 0), c, new Vector2(0, 0)));
    }

    /// <summary>Whether something outside the graphic's own fields asks for a rebuild (a font atlas change).</summary>
    protected virtual bool NeedsRebuild() => false;

    /// <summary>
    /// Sets a field the graphic's look depends on; a different value asks for a rebuild. Engine
    /// objects (sprites, fonts) compare by identity.
    /// </summary>
    protected void Change<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetVerticesDirty();
        }
    }

    protected override void Awake() => _ = rectangleTransform;

    protected override void OnEnable() => SetAllDirty();

    protected override void OnDisable() => depth = -1;

    /// <summary>Advances a running colour fade.</summary>
    internal void AdvanceFade(float frameDuration)
    {
        if (fadeElapsed < fadeDuration)
        {
            fadeElapsed += frameDuration;
        }
    }
}
