namespace Engine.UI;

/// <summary>
/// Consecutive graphics of a canvas that share a texture and material, merged into one screen
/// mesh (positions in screen pixels, colours already multiplied by tints and group alphas,
/// clipped to masks).
/// </summary>
public sealed class UIDrawBatch
{
    internal UIDrawBatch(Material material) => this.material = material;

    public Mesh mesh { get; } = new("UI batch");

    public Material material { get; }

    public Texture? texture => material.mainTexture;

    /// <summary>The custom material of the graphics in the batch, or none for the default.</summary>
    public Material? customMaterial { get; internal set; }

    /// <summary>
    /// What the batch draws with: the default material, or a copy of the custom one that samples
    /// the batch's texture where the custom material names none of its own (a grey-out material
    /// made from a bare shader greys the sprite it is put on).
    /// </summary>
    public Material drawMaterial => customMaterial is null ? material : customCopy!;

    private Material? customCopy;

    internal void UseCustom(Material? custom, Texture? texture)
    {
        customMaterial = custom;
        if (custom is null)
        {
            return;
        }

        customCopy ??= new Material(custom);
        customCopy.shader = custom.shader;
        customCopy.name = custom.name;
        customCopy.blend = custom.blend;
        customCopy.renderQueue = custom.renderQueue;
        customCopy.CopyPropertiesFromMaterial(custom);
        customCopy.mainTexture = custom.mainTexture ?? texture;
    }
}
