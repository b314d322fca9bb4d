using System.Numerics;

namespace Engine.UI;

/// <summary>Draws a copy of the graphic's mesh behind it, offset by <see cref="effectDistance"/>, in <see cref="effectColor"/>.</summary>
public class Shadow : MeshEffect
{
    [SavedField]
    private Color m_EffectColor = new(0f, 0f, 0f, 0.5f);

    [SavedField]
    private Vector2 m_EffectDistance = new(1f, -1f);

    [SavedField]
    private bool m_UseGraphicAlpha = true;

    public Color effectColor
    {
        get => m_EffectColor;
        set
        {
            m_EffectColor = value;
            graphic?.SetVerticesDirty();
        }
    }

    public Vector2 effectDistance
    {
        get => m_EffectDistance;
        set
        {
            m_EffectDistance = value;
            graphic?.SetVerticesDirty();
        }
    }

    /// <summary>Multiply the copy's alpha by the graphic's own per vertex (so fades fade the shadow too).</summary>
    public bool useGraphicAlpha
    {
        get => m_UseGraphicAlpha;
        set
        {
            m_UseGraphicAlpha = value;
            graphic?.SetVerticesDirty();
        }
    }

    public override void ModifyMesh(UIMeshBuilder verts)
    {
        if (isActiveAndEnabled)
        {
            verts.AddCopyBehind(verts.currentVertCount, verts.currentIndexCount, effectDistance, effectColor, useGraphicAlpha);
        }
    }
}
