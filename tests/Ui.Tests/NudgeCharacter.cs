using Engine.UI;

namespace Ui.Tests;

/// <summary>A mesh effect that moves the quad of one character to the right.</summary>
public sealed class NudgeCharacter : MeshEffect
{
    public int index;
    public float distance;

    public override void ModifyMesh(UIMeshBuilder verts)
    {
        for (var i = 4 * index; i < (4 * index) + 4 && i < verts.currentVertCount; i++)
        {
            var v = verts.GetVertex(i);
            v.position.X += distance;
            verts.WriteVertex(v, i);
        }
    }
}
