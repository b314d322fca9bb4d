namespace Engine;

/// <summary>
/// The shaders the program carries itself, by name: the desktop backend holds a GLSL program for
/// each, and a material made from one takes its blend mode and queue from here. A shader of any
/// other name (one from a bundle) draws as <see cref="UnlitVertexColor"/>, alpha blended.
/// </summary>
public static class BuiltInShaders
{
    /// <summary>Texture x colour x vertex colour, alpha blended: the default.</summary>
    public const string UnlitVertexColor = "Unlit/VertexColor";

    /// <summary>Texture x colour, opaque.</summary>
    public const string UnlitTexture = "Unlit/Texture";

    /// <summary>The UI's texture x vertex colour.</summary>
    public const string UiDefault = "UI/Default";

    /// <summary>The UI drawn in grey: the luminance of texture x vertex colour, alpha kept.</summary>
    public const string UiGrey = "tk2d/BlendVertexColor(Gray)";

    /// <summary>Particles and beams: 2 x "_TintColor" x texture x vertex colour, added to what is behind.</summary>
    public const string TintedAdditive = "Particles/Additive Tinted";

    /// <summary>Texture x colour multiplied into what is behind.</summary>
    public const string Multiply = "Unlit/Multiply";

    /// <summary>A texture scrolled by "_ScrollSpeed" (x, y in texture widths a second); a flip-book moves its scale and offset.</summary>
    public const string ScrollingTexture = "Effects/Scrolling Texture";

    /// <summary>Texture x colour plus "_RimColor" x "_RimGloss" where the surface turns away from the eye.</summary>
    public const string RimGlow = "Effects/Rim Glow";

    /// <summary>Texture x colour, its coordinates rippled by the normal map "_NormalTex" at "_NOR_ST", by "_intensity".</summary>
    public const string Water = "Effects/Water";

    /// <summary>
    /// The bloom passes, "_Parameter" = (blur size, 0, threshold, glow): 0 adds "_Bloom" x glow to
    /// the image, 1 keeps what is brighter than the threshold, 2 and 3 blur vertically and
    /// horizontally, 4 and 5 the same with fewer taps.
    /// </summary>
    public const string Bloom = "Effects/Bloom";

    public const int BloomPassCount = 6;

    /// <summary>The blend mode a new material of this shader starts with.</summary>
    public static MaterialBlend BlendOf(string shader) => shader switch
    {
        UnlitTexture or Water or RimGlow or Bloom => MaterialBlend.Opaque,
        TintedAdditive => MaterialBlend.Additive,
        Multiply => MaterialBlend.Multiply,
        _ => MaterialBlend.Alpha,
    };

    /// <summary>The render queue a new material of this shader starts with: blended ones draw after the solid ones.</summary>
    public static int QueueOf(string shader) => shader switch
    {
        TintedAdditive or Multiply or UiGrey or UiDefault => RenderPass.TransparentQueue,
        _ => 2000,
    };
}
