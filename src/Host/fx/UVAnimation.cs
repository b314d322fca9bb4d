/*
 * Scrolls a texture by rewriting its material's offset each frame. Awake takes the material from
 * the renderer and tints it, Start writes the default offset and tiling, and Update advances
 * m_offset from there. OnDestroy destroys the material that Awake stored.
 */
using System.Numerics;
using Engine;

namespace Ostrel;

/// <summary>A scrolling texture: its renderer's own material's offset moves by <see cref="uvOffsetSpeed"/> a second, wrapped to -1..1.</summary>
public sealed class UVAnimation : SceneBehaviour
{
    public bool pauseTimer;

    public Vector2 uvDefaultTiling = Vector2.One;

    public Vector2 uvDefaultOffset = Vector2.Zero;

    public Vector2 uvOffsetSpeed = Vector2.Zero;

    public Color matDefaultColor = Color.white;

    public Renderer? m_renderer;

    public Material? m_material;

    public Vector2 m_offset;

    public Vector2 m_tiling;

    /// <summary>One axis of the offset moved by <paramref name="step"/>: past 1 it loses 1, past -1 it gains 1.</summary>
    public static float Wrap(float value, float step)
    {
        // Corrects only once, so the result stays within -1..1 only while value and step are both
        // in that range: 0.9 + 0.3 gives 1.2, then 0.2. Exactly 1 or -1 is kept.
        value += step;
        if (value > 1f)
        {
            value -= 1f;
        }
        else if (value < -1f)
        {
            value += 1f;
        }

        return value;
    }

    protected override void Awake()
    {
        m_renderer = GetComponent<Renderer>();
        if (m_renderer is null)
        {
            // Stops Update from running; m_material stays null, which OnDestroy checks for.
            enabled = false;
            return;
        }

        m_material = m_renderer.material;
        m_material?.SetColor("_TintColor", matDefaultColor);
    }

    protected override void Start()
    {
        m_offset = uvDefaultOffset;
        m_tiling = uvDefaultTiling;
        if (m_material is not null)
        {
            m_material.mainTextureOffset = m_offset;
            m_material.mainTextureScale = m_tiling;
        }
    }

    protected override void Update()
    {
        if (m_material is null || uvOffsetSpeed == Vector2.Zero)
        {
            return;
        }

        var t = pauseTimer ? Time.frameDuration : Time.realFrameDuration;
        // Each axis wraps separately; at speed 0.5, a 0.02 second frame adds 0.01.
        m_offset = new Vector2(Wrap(m_offset.X, uvOffsetSpeed.X * t), Wrap(m_offset.Y, uvOffsetSpeed.Y * t));
        m_material.mainTextureOffset = m_offset;
    }

    protected override void OnDestroy()
    {
        if (m_material is not null)
        {
            DestroyAtOnce(m_material);
        }
    }
}
