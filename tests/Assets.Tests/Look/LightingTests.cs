/*
 * Checks global lighting, animated materials, baked light, the bloom passes and the texture unit
 * query. A typical test builds scene objects, runs frames of 0.02 s and reads the outcome from
 * shader globals, materials or renderers; the bloom test reads the blits recorded by Backend.
 * GlobalLum and TerShaderSelector keep static values that outlive a scene object, so the tests
 * that change them put them back.
 */
using System.Numerics;
using Engine;
using Ostrel;

namespace Assets.Tests.Look;

public sealed class LightingTests : LookWorld
{
    /// <summary>
    /// Assigns the shared material, so two surfaces made with the same one see each other's
    /// changes; the water test relies on this.
    /// </summary>
    private static MeshRenderer Surface(string name, Material material)
    {
        var renderer = new SceneObject(name).AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        return renderer;
    }

    /// <summary>
    /// The fog mode starts as ExponentialSquared so that finding Exponential later proves that the
    /// component wrote it.
    /// </summary>
    [Fact]
    public void GlobalLightingIsSetAtStartAndTheDefaultsComeBackWithAnyOfThemDestroyed()
    {
        RenderSettings.fogMode = FogMode.ExponentialSquared;
        GlobalLum._bloom_strength = 3;
        var first = new SceneObject("lum1").AddComponent<GlobalLum>();
        first.globalLum = 0.7f;
        new SceneObject("lum2").AddComponent<GlobalLum>().globalLum = 0.7f;
        Frames(1);
        // The static goes back to 1 once the frame has run; the shader global keeps the 3 that was
        // copied from it.
        GlobalLum._bloom_strength = 1;

        Assert.Equal(3f, Shader.GetGlobalFloat("_bloom_strength"));
        Assert.Equal(0.7f, Shader.GetGlobalFloat("_globalLum"));
        Assert.Equal(FogMode.Exponential, RenderSettings.fogMode);

        Shader.SetGlobalFloat("_gDirLightThreshold", 0.9f);
        // The second GlobalLum is still alive, yet destroying the first one alone brings the
        // defaults back: 0.7 returns to 1 and the threshold from 0.9 to 0.46.
        Engine.Object.DestroyAtOnce(first.sceneObject);
        Assert.Equal(1f, Shader.GetGlobalFloat("_globalLum"));
        Assert.Equal(0.46f, Shader.GetGlobalFloat("_gDirLightThreshold"));
    }

    [Fact]
    public void TheRimGlowPulsesBetweenNothingAndItsAuthoredValueAndLeavesOtherMaterialsAlone()
    {
        var glowing = new Material(Shader.Find(BuiltInShaders.RimGlow));
        glowing.SetFloat("_RimGloss", 2f);
        var rim = Surface("rim", glowing);
        rim.sceneObject.AddComponent<InnerGlowAni>();
        var plain = Surface("plain", new Material(Shader.Default));
        plain.sceneObject.AddComponent<InnerGlowAni>();

        var seen = new List<float>();
        // 120 frames are 2.4 s, enough for the pulse to come within 0.05 of both its ends, 0 and
        // the authored 2.
        for (var i = 0; i < 120; i++)
        {
            Frames(1);
            seen.Add(rim.material!.GetFloat("_RimGloss"));
        }

        Assert.InRange(seen.Min(), 0f, 0.05f);
        Assert.InRange(seen.Max(), 1.95f, 2f);
        // The animation must not add the property to a material whose shader has none.
        Assert.False(plain.material!.HasProperty("_RimGloss"));
    }

    [Fact]
    public void TheWaterSurgesUpAndDownWithinItsLimitsAndItsNormalMapScrolls()
    {
        var material = new Material(Shader.Find(BuiltInShaders.Water));
        // X and Y are the tiling, which must stay 2; Z and W are the offset that the flow moves.
        material.SetVector("_NOR_ST", new Vector4(2, 2, 0, 0));
        var water = Surface("water", material);
        var cast = water.sceneObject.AddComponent<water_cast>();
        (cast.acc, cast.maxspeed, cast.maxintensity, cast.flowspeed, cast.randomSeed) = (1f, 0.02f, 1f, new Vector2(0.5f, -0.25f), 5);
        // Has no water_cast of its own; it shows the scrolling because it shares the material.
        var other = Surface("other water", material);

        Frames(2);
        // The first frame found the intensity at the target 0 while falling, and turned to rise.
        Assert.True(cast.increase);
        Assert.InRange(cast.taget, 0f, 1f);

        var intensities = new List<float>();
        for (var i = 0; i < 500; i++)
        {
            Frames(1);
            intensities.Add(material.GetFloat("_intensity"));
        }

        // The outer bounds leave 0.1 beyond the maxintensity of 1; the inner ones prove that the
        // water really moved both above and below zero.
        Assert.InRange(intensities.Max(), 0.05f, 1.1f);
        Assert.InRange(intensities.Min(), -1.1f, -0.01f);
        var flow = other.sharedMaterial!.GetVector("_NOR_ST");
        Assert.Equal(new Vector2(2, 2), new Vector2(flow.X, flow.Y));
        // The offset grows by speed times time and is not wrapped: 2 + 500 frames of 0.02 s give
        // 0.5 * 10.04 = 5.02 here and -2.51 for W.
        Assert.Equal(0.5f * 502 * 0.02f, flow.Z, 2);
        Assert.Equal(-0.25f * 502 * 0.02f, flow.W, 2);
    }

    [Fact]
    public void LightmapFixUpsGiveRenderersTheirPatchesOfBakedLight()
    {
        var placed = new SceneObject("placed");
        // Kept inactive until the store has its values, because activation is what passes them to
        // the renderer: the check follows with no frame in between.
        placed.SetActive(false);
        placed.AddComponent<MeshRenderer>();
        var store = placed.AddComponent<LightMapDataStore>();
        (store.idx, store.scaleOffset) = (4, new Vector4(0.5f, 0.5f, 0.25f, 0));
        placed.SetActive(true);
        Assert.Equal((4, new Vector4(0.5f, 0.5f, 0.25f, 0)), (placed.GetComponent<MeshRenderer>()!.lightmapIndex, placed.GetComponent<MeshRenderer>()!.lightmapScaleOffset));

        // The ground: a lit mesh collider; a bare collider without a renderer beside it.
        var ground = new SceneObject("ground");
        // The quad spans -4 to 4 on X and Z, and its lightmap coordinates run from 0 to 1 across
        // it.
        ground.AddComponent<MeshFilter>().sharedMesh = Quad(new Vector3(0, 0, 0), 4f);
        var groundRenderer = ground.AddComponent<MeshRenderer>();
        (groundRenderer.lightmapIndex, groundRenderer.lightmapScaleOffset) = (2, new Vector4(1, 1, 0, 0));
        ground.AddComponent<MeshCollider>();
        var bare = new SceneObject("bare");
        bare.transform.position = new Vector3(20, 0, 0);
        bare.AddComponent<BoxCollider>();

        var field = new SceneObject("grass field");
        // Inactive while the blades are added and build is set, so that the picker finds them
        // complete when the field is switched on.
        field.SetActive(false);
        MeshRenderer Grass(Vector3 at)
        {
            var blade = new SceneObject("grass");
            blade.transform.SetParent(field.transform);
            blade.transform.position = at;
            return blade.AddComponent<MeshRenderer>();
        }

        var onGround = Grass(new Vector3(1, 0.05f, -1));
        var onBare = Grass(new Vector3(20, 0.55f, 0));
        var picker = field.AddComponent<grass_lightmappicker>();
        picker.build = true;
        field.SetActive(true);

        // Just one record: the blade over the bare collider has no renderer beneath it to take
        // light from, so it gets none and its index stays -1.
        var record = Assert.Single(picker.AddLightMapDate);
        Assert.Same(onGround, record.ren);
        Assert.Equal(2, onGround.lightmapIndex);
        // The tiny scale shrinks the blade's patch to almost a single point of the ground's
        // lightmap.
        Assert.Equal(0.001f, onGround.lightmapScaleOffset.X);
        // The blade stands at x = 1, z = -1, so its point is (1 + 4) / 8 = 0.625 and (-1 + 4) / 8
        // = 0.375. The ground's own scale of 1 and offset of 0 leave that unchanged.
        Assert.Equal(new Vector2(0.625f, 0.375f), new Vector2(onGround.lightmapScaleOffset.Z, onGround.lightmapScaleOffset.W));
        Assert.Equal(-1, onBare.lightmapIndex);

        var assign = field.AddComponent<assign_lightmapIndex>();
        assign.Index = 9;
        assign.build = true;
        // The field is already active when this component is added, so the assignment is given a
        // frame to run. It covers both blades, including the one the picker left out.
        Frames(1);
        Assert.Equal(2, assign.mObjs.Length);
        Assert.Equal(9, onBare.lightmapIndex);
    }

    [Fact]
    public void TheBloomRunsItsPassesOrSwitchesItselfOffWithoutAMaterial()
    {
        var camera = AddCamera("camera", new Vector3(0, 0, -10), Vector3.Zero);
        var bloom = camera.sceneObject.AddComponent<BloomFast>();
        bloom.fastBloomMaterial = new Material(Shader.Find(BuiltInShaders.Bloom));
        (bloom.blurType, bloom.blurIterations, bloom.blurSize, bloom.threshold, bloom.SceneGlow) = (BloomBlurType.Sgx, 2, 1.5f, 0.3f, 0.4f);
        Frames(1);

        var blits = Backend.Commands.Where(c => c.kind == DrawCommandKind.Blit).ToList();
        // Pass 1 comes first, then the pair 4, 5 for each of the two blur iterations, and pass 0
        // last.
        Assert.Equal([1, 4, 5, 4, 5, 0], blits.Select(b => b.pass));
        // Half the backend's 800 by 600 in each direction.
        Assert.Equal((400, 300), (blits[0].target!.width, blits[0].target!.height));
        // The last two components carry the threshold and SceneGlow as set above.
        Assert.Equal(new Vector4(2.5f, 0, 0.3f, 0.4f), bloom.fastBloomMaterial.GetVector("_Parameter"));
        // The blurred result ends up in the very target that the first pass wrote.
        Assert.Same(blits[0].target, bloom.fastBloomMaterial.GetTexture("_Bloom"));

        bloom.fastBloomMaterial = null;
        Frames(1);
        Assert.False(bloom.enabled);
        // Without a material the picture is still passed on, by one plain copy. Single also shows
        // that the commands hold one frame at a time: the six blits of the frame before are gone.
        var copy = Backend.Commands.Single(c => c.kind == DrawCommandKind.Blit);
        Assert.Null(copy.material);

        // A proxy on another camera runs the bloom, which it switches off itself.
        var other = AddCamera("other", new Vector3(0, 0, -10), Vector3.Zero);
        bloom.fastBloomMaterial = new Material(Shader.Find(BuiltInShaders.Bloom));
        bloom.enabled = true;
        other.sceneObject.AddComponent<BloomFastProxy>().init(bloom);
        Frames(1);
        Assert.False(bloom.enabled);
        Assert.Equal(6, Backend.Commands.Count(c => c.kind == DrawCommandKind.Blit));
    }

    /// <summary>
    /// A failing query is logged as an error and yields 0 instead of letting the exception through.
    /// </summary>
    [Fact]
    public void TheTextureUnitQueryStoresTheLimitAndGivesZeroOnFailure()
    {
        TerShaderSelector.textureUnitQuery = () => 32;
        TerShaderSelector.on_render_thread_do(0);
        Assert.Equal(32, TerShaderSelector.GL_MAX_COMBINED_TEXTURE_IMAGE_UNITS);

        TerShaderSelector.textureUnitQuery = () => throw new InvalidOperationException("no context");
        Assert.Equal(0, TerShaderSelector.get_tex_units());
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("no context", StringComparison.Ordinal));
        // Both values are static, so they are put back for the tests that follow.
        TerShaderSelector.textureUnitQuery = null;
        TerShaderSelector.GL_MAX_COMBINED_TEXTURE_IMAGE_UNITS = -1;
    }

    private static Mesh Quad(Vector3 centre, float half)
    {
        var mesh = new Mesh("ground");
        // The corners go round from (-half, -half), in the same order as the lightmap coordinates
        // below. With triangles 0, 2, 1 and 0, 3, 2 the cross product of the edges points up.
        mesh.SetVertices([centre + new Vector3(-half, 0, -half), centre + new Vector3(half, 0, -half), centre + new Vector3(half, 0, half), centre + new Vector3(-half, 0, half)]);
        mesh.lightmapUv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        mesh.SetTriangles([0, 2, 1, 0, 3, 2]);
        return mesh;
    }
}
