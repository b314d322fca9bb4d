/*
 * Adds four tinted copies of the mesh at the sign combinations of the inherited distance; the
 * default (1, -1) gives (1, -1), (1, 1), (-1, -1) and (-1, 1).
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Draws four copies of the graphic's mesh behind it, offset diagonally by <see cref="Shadow.effectDistance"/>.</summary>
public class Outline : Shadow
{
    public override void ModifyMesh(UIMeshBuilder verts)
    {
        if (!isActiveAndEnabled)
        {
            return;
        }

        // Both counts are read before the first copy, so all four calls pass the size of the
        // incoming mesh, not one enlarged by earlier copies.
        var vertices = verts.currentVertCount;
        var indices = verts.currentIndexCount;
        var d = effectDistance;
        verts.AddCopyBehind(vertices, indices, new Vector2(d.X, d.Y), effectColor, useGraphicAlpha);
        verts.AddCopyBehind(vertices, indices, new Vector2(d.X, -d.Y), effectColor, useGraphicAlpha);
        verts.AddCopyBehind(vertices, indices, new Vector2(-d.X, d.Y), effectColor, useGraphicAlpha);
        verts.AddCopyBehind(vertices, indices, new Vector2(-d.X, -d.Y), effectColor, useGraphicAlpha);
    }
}
