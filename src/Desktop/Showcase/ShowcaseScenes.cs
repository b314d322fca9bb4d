/*
 * Maps the `--scene` names to the builders of the showcase scenes. Has tells whether a name is
 * known, and Build runs the one matching builder, which creates the scene's objects. A new scene
 * needs its constant, its entry in Names and its case in Build.
 */
namespace Desktop.Showcase;

/// <summary>The test scenes of the scene layer's drawing families, by their `--scene` names.</summary>
public static class ShowcaseScenes
{
    public const string Shaders = "shaders";
    public const string Particles = "particles";
    public const string Trails = "trails";
    public const string PostEffects = "posteffects";
    public const string Animation = "animation";
    public const string EffectsLoad = "effects";
    public const string Text = "text";

    public static readonly string[] Names = [Shaders, Particles, Trails, PostEffects, Animation, EffectsLoad, Text];

    /// <summary>
    /// Matches exactly, case included: "text" is found, "Text" is not.
    /// </summary>
    public static bool Has(string name) => Array.IndexOf(Names, name) >= 0;

    public static void Build(string name)
    {
        switch (name)
        {
            case Shaders:
                ShaderScene.Build();
                break;
            case Particles:
                ParticleScene.Build();
                break;
            case Trails:
                TrailScene.Build();
                break;
            case PostEffects:
                PostEffectScene.Build();
                break;
            case Animation:
                AnimationScene.Build();
                break;
            case EffectsLoad:
                // This builder returns a value that is not needed here, so it is discarded.
                _ = EffectsLoadScene.Build();
                break;
            case Text:
                TextScene.Build();
                break;
            default:
                // Reached for a name that Has rejects, so checking Has first avoids the exception.
                throw new ArgumentException($"no showcase scene '{name}'", nameof(name));
        }
    }
}
