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
}
