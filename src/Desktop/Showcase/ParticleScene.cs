/*
 * Builds a scene of four particle emitters over a backdrop quad. Build gets each one from Emitter,
 * which places it at a window pixel with a material and a fixed seed, and then sets its motion,
 * size and rate. The sparks, ring and smoke share one dot texture from SoftDot, which other scenes
 * also call for their own copy. After Build only the ring's emitter is moved, by a ShowcaseMover.
 */
using System.Numerics;
using Engine;

namespace Desktop.Showcase;

/// <summary>
/// Particle emitters (`--scene particles`): over a mid-grey backdrop a still additive glow whose
/// pixels a test reads, a fountain falling under gravity, a turning ring of sparks and a slow
/// alpha-blended smoke; each draws as one batch.
/// </summary>
public static class ParticleScene
{
    public static readonly Color Backdrop = new(0.3f, 0.3f, 0.3f);
    public static readonly Rect BackdropRect = new(0, 0, 1280, 720);

    /// <summary>The still glow's centre in window pixels: particles born here and staying, 1.2 units wide.</summary>
    public static readonly Vector2 GlowPixel = new(200, 360);
    /// <summary>
    /// The additive shader doubles this to (0.5, 0.4, 0.2) at full alpha, so white particles over
    /// the 0.3 backdrop give (0.8, 0.7, 0.5), with no channel clipped.
    /// </summary>
    public static readonly Color GlowTint = new(0.25f, 0.2f, 0.1f, 0.5f);

    public static void Build()
    {
        ShowcaseView.CreateCamera(Color.black);
        ShowcaseView.Quad("Backdrop", BackdropRect, new Material(Shader.Find(BuiltInShaders.UnlitTexture)) { color = Backdrop }, z: 5f);

        var glowMaterial = ShowcaseView.Additive("Glow", GlowTint);
        var glow = Emitter("Glow", GlowPixel, glowMaterial);
        glow.startSpeed = 0f;
        glow.startSize = 1.2f;
        glow.emissionRate = 0f;
        glow.maxParticles = 1;
        // About eleven days, so the single particle outlives any normal run; with a rate of zero
        // nothing would replace it.
        glow.startLifetime = 1e6f;
        glow.Emit(1);

        var soft = SoftDot();
        var sparkMaterial = ShowcaseView.Additive("Sparks", new Color(0.5f, 0.35f, 0.15f, 0.5f), soft);
        var fountain = Emitter("Fountain", new Vector2(560, 120), sparkMaterial);
        fountain.startSpeed = 7f;
        fountain.gravityModifier = 1f;
        fountain.spreadAngle = 15f;
        fountain.startSize = 0.25f;
        fountain.startLifetime = 1.6f;
        // With a lifetime of 1.6 seconds this tends to 480 live particles, if the emitter's cap
        // allows that many.
        fountain.emissionRate = 300f;

        var ringMaterial = ShowcaseView.Additive("Ring", new Color(0.15f, 0.3f, 0.5f, 0.5f), soft);
        var ring = Emitter("Ring", new Vector2(900, 360), ringMaterial);
        ring.startSpeed = 0.3f;
        ring.spreadAngle = 180f;
        ring.startSize = 0.3f;
        ring.startLifetime = 1.2f;
        ring.emissionRate = 200f;
        var mover = ring.sceneObject.AddComponent<ShowcaseMover>();
        // The mover overwrites the position on every update, so the centre is given again here;
        // without it the ring would circle the world origin. At the default half turn a second a
        // lap takes two seconds.
        mover.start = new Vector3(ShowcaseView.ToWorld(new Vector2(900, 360)), 0f);
        mover.radius = 1.5f;

        var smokeMaterial = new Material(Shader.Default) { name = "Smoke", mainTexture = soft, renderQueue = RenderPass.TransparentQueue };
        var smoke = Emitter("Smoke", new Vector2(1150, 150), smokeMaterial);
        smoke.startColor = new Color(0.85f, 0.85f, 0.9f, 0.35f);
        smoke.startSpeed = 1f;
        smoke.spreadAngle = 20f;
        smoke.startSize = 0.8f;
        smoke.startLifetime = 4f;
        smoke.emissionRate = 20f;
        smoke.shapeRadius = 0.2f;
    }

    private static ParticleEmitter Emitter(string name, Vector2 pixel, Material material)
    {
        var go = new SceneObject(name);
        go.transform.position = new Vector3(ShowcaseView.ToWorld(pixel), 0f);
        var emitter = go.AddComponent<ParticleEmitter>();
        emitter.sharedMaterial = material;
        emitter.randomSeed = 1;
        return emitter;
    }

    /// <summary>A round dot, white in the middle fading to nothing at its edge.</summary>
    public static Texture2D SoftDot()
    {
        const int Size = 32;
        var pixels = new ByteColor[Size * Size];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Distance from the pixel's centre to the texture's centre, scaled so that 1 is
                // the edge of the inscribed circle.
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(Size / 2f)) / (Size / 2f);
                // Corner pixels have d near 1.37. Without the clamp their negative value would
                // turn positive when squared below and light the corners.
                var a = Math.Clamp(1f - d, 0f, 1f);
                // Squaring softens the falloff: halfway out gives 255 x 0.25, stored as 63.
                var v = (byte)(255 * a * a);
                pixels[(y * Size) + x] = new ByteColor(v, v, v, v);
            }
        }

        var texture = new Texture2D(Size, Size) { name = "soft dot" };
        texture.ReplacePixels(pixels);
        texture.Apply();
        return texture;
    }
}
