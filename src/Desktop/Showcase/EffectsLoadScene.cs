/*
 * Fills a scene with a fixed, heavy load: emitters in two rows of ten, trails in five rows of ten,
 * and the tile grid borrowed from AnimationScene. Build creates everything in one call, and the
 * components it attaches do the moving afterwards. The emitters share one material and the trails
 * another; only the emitters are handed back.
 */
using System.Numerics;
using Engine;

namespace Desktop.Showcase;

/// <summary>
/// The load of the effects benchmark (`--scene effects`): 20 particle emitters of 500 live
/// particles each (10,000), 50 trails circling, and 100 UI tiles animated by motion players, in
/// one frame.
/// </summary>
public static class EffectsLoadScene
{
    public const int Emitters = 20;
    public const int ParticlesEach = 500;
    public const int Trails = 50;

    /// <summary>Builds the load; returns the emitters (for checking that they hold what they should).</summary>
    public static List<ParticleEmitter> Build()
    {
        var emitters = new List<ParticleEmitter>();
        ShowcaseView.CreateCamera(new Color(0.05f, 0.05f, 0.07f));
        var soft = ParticleScene.SoftDot();
        var material = ShowcaseView.Additive("Load Sparks", new Color(0.3f, 0.25f, 0.15f, 0.5f), soft);
        for (var i = 0; i < Emitters; i++)
        {
            var go = new SceneObject("Emitter " + i);
            // Emitter 13 is column 3 of the lower row, at (-1.9, -1.8). A twenty-first emitter
            // would land exactly on emitter 10.
            go.transform.position = new Vector3(-5.5f + (i % 10 * 1.2f), i < 10 ? 1.8f : -1.8f, 0f);
            var emitter = go.AddComponent<ParticleEmitter>();
            emitter.sharedMaterial = material;
            emitter.randomSeed = i + 1;
            emitter.maxParticles = ParticlesEach;
            emitter.startLifetime = 2f;
            // Rate times lifetime is 1000 x 2 = 2000, four times the cap, so maxParticles is what
            // bounds the live count.
            emitter.emissionRate = ParticlesEach * 2f;
            emitter.startSpeed = 0.8f;
            emitter.spreadAngle = 180f;
            emitter.startSize = 0.12f;
            emitter.gravityModifier = 0.05f;
            // Fills the emitter at once; emission alone would need half a second.
            emitter.Emit(ParticlesEach);
            emitters.Add(emitter);
        }

        var trailMaterial = new Material(Shader.Default) { name = "Load Trails", renderQueue = RenderPass.TransparentQueue };
        for (var i = 0; i < Trails; i++)
        {
            var go = new SceneObject("Trail " + i);
            var mover = go.AddComponent<ShowcaseMover>();
            // Integer division gives the row: trail 37 is column 7, row 3, circling (2.7, 1.1).
            mover.start = new Vector3(-5f + (i % 10 * 1.1f), -2.5f + (i / 10 * 1.2f), 0f);
            mover.radius = 0.4f;
            // Speeds run from 0.3 to 0.9 turns and repeat every seven trails, so neighbours in a
            // row of ten differ.
            mover.turnsPerSecond = 0.3f + (i % 7 * 0.1f);
            var trail = go.AddComponent<TrailRibbon>();
            trail.sharedMaterial = trailMaterial;
            trail.time = 1f;
            trail.startWidth = 0.08f;
            trail.endWidth = 0.01f;
            trail.minVertexDistance = 0.02f;
            trail.startColor = new Color(0.4f + (i % 5 * 0.12f), 0.8f, 1f);
        }

        AnimationScene.BuildTiles(AnimationScene.Columns, AnimationScene.Rows);
        return emitters;
    }
}
