/*
 * Checks how RenderManager turns a quality level into bloom and scene effects on the main camera.
 * Scene builds the usual set-up; the tests then choose levels by call or by key and read the
 * component flags, the static BloomFast.msEnable, the recorded bloom passes and the error log.
 */
using System.Numerics;
using Engine;
using Ostrel;

namespace Assets.Tests.Look;

public sealed class RenderManagerTests : LookWorld
{
    /// <summary>
    /// Errors compares whole messages, so this must match the logged text exactly.
    /// </summary>
    private const string NoCamera = "Get MainCamera failed, mainCamera is null";

    /// <summary>
    /// The manager is added last because it looks for the main camera as soon as it is added; the
    /// camera must have its tag and components by then.
    /// </summary>
    private (RenderManager render, BloomFast bloom, SceneObject effects) Scene()
    {
        var camera = AddCamera("MapCamera", new Vector3(0, 5, -10), Vector3.Zero);
        camera.sceneObject.tag = Camera.MainCameraTag;
        var bloom = camera.sceneObject.AddComponent<BloomFast>();
        bloom.fastBloomMaterial = new Material(Shader.Find(BuiltInShaders.Bloom));
        var effects = new SceneObject("Effects");
        camera.sceneObject.AddComponent<SceneDetail>().sceneEfxRoot = effects;
        var render = new SceneObject("GameManager").AddComponent<RenderManager>();
        return (render, bloom, effects);
    }

    private int Errors() => Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message == NoCamera);

    /// <summary>
    /// Filtered by shader, so that blits without the bloom material are left out; the drawing order
    /// is kept.
    /// </summary>
    private List<int> BloomPasses() =>
        [.. Backend.Commands.Where(c => c.kind == DrawCommandKind.Blit && c.material?.shader.name == BuiltInShaders.Bloom).Select(c => c.pass)];

    /// <summary>
    /// Level 2 draws pass 1, three blur pairs 2, 3 and the final pass 0. Level 1 drops the bloom
    /// but keeps the effects, and level 0 drops both.
    /// </summary>
    [Theory]
    [InlineData(2, true, true, new[] { 1, 2, 3, 2, 3, 2, 3, 0 })]
    [InlineData(1, false, true, new int[0])]
    [InlineData(0, false, false, new int[0])]
    public void EachQualitySwitchesTheBloomAndTheSceneEffects(int quality, bool bloomOn, bool effectsOn, int[] passes)
    {
        var (render, bloom, effects) = Scene();
        render.SetShowQuality(quality);
        Frames(1);

        Assert.Equal(bloomOn, bloom.enabled);
        Assert.Equal(bloomOn, BloomFast.msEnable);
        Assert.Equal(effectsOn, effects.activeSelf);
        Assert.Equal(passes, BloomPasses());
    }

    [Fact]
    public void AnUnknownQualityChangesNothing()
    {
        var (render, bloom, effects) = Scene();
        // Starts from 1 because its mix, bloom off and effects on, would show a slip to either
        // neighbouring level.
        render.SetShowQuality(1);
        render.SetShowQuality(3);
        render.SetShowQuality(-1);

        Assert.Equal(1, render.quality);
        Assert.False(bloom.enabled);
        Assert.True(effects.activeSelf);
    }

    [Fact]
    public void TheKeysLMAndHPickTheLevels()
    {
        var (render, bloom, effects) = Scene();
        // Each key changes the level, and M comes last so that the checks below see level 1.
        foreach (var (key, level) in new[] { (KeyCode.L, 0), (KeyCode.H, 2), (KeyCode.M, 1) })
        {
            Keys.Tap(key);
            Frames(2);
            Assert.Equal(level, render.quality);
        }

        Assert.False(bloom.enabled);
        Assert.True(effects.activeSelf);
    }

    [Fact]
    public void WithoutAMainCameraEveryOperationLogsAndTheLookupIsTriedAgain()
    {
        var render = new SceneObject("GameManager").AddComponent<RenderManager>();
        var bloom = new SceneObject("Other").AddComponent<Camera>().sceneObject.AddComponent<BloomFast>();
        // The failed lookup on being added logs the first error; the two calls below add one each.
        Assert.Equal(1, Errors());

        render.SetShowQuality(0);
        render.HidePE(PEType.BLOOM);
        Assert.Equal(3, Errors());
        Assert.True(bloom.enabled);
        Assert.Equal(2, render.quality);

        // Tagging the camera is enough: the next call looks it up again, takes effect and logs
        // nothing new.
        bloom.sceneObject.tag = Camera.MainCameraTag;
        render.SetShowQuality(0);
        Assert.False(bloom.enabled);
        Assert.Equal(3, Errors());
    }
}
