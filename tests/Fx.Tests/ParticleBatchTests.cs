/*
 * Checks the merging of like particle emitters, where one source emitter takes over the others and
 * draws their particles as copies at their places. Static tests cover the key that decides which
 * emitters belong together. The rest put emitters under a root with the batch component, run one
 * frame to let it group them, and then look at active flags, targets and particle buffers.
 * Particles are added by hand with Emit, and one more frame makes the copies.
 */
using System.Numerics;
using Engine;
using Ostrel;
using TestSupport;

namespace Fx.Tests;

public sealed class ParticleBatchTests : TestWorld
{
    /// <summary>
    /// Both materials use the same shader and differ by name, which is the part that enters the
    /// key. Sharing one instance lets separately built emitters fall into the same group.
    /// </summary>
    private static readonly Material Flame = new(Shader.Find(BuiltInShaders.TintedAdditive)) { name = "flame" };
    private static readonly Material Smoke = new(Shader.Find(BuiltInShaders.TintedAdditive)) { name = "smoke" };

    public ParticleBatchTests()
        : base("fx-batch-", frameSeconds: 1.0 / 30)
    {
    }

    /// <summary>
    /// Column and row are x and z divided by the area size and cut towards zero: -299 / 300 gives
    /// 0, not -1, while -301 gives -1 and 650 gives 2.
    /// </summary>
    [Theory]
    [InlineData(299f, 0f, "0_0_flame_0.5")]
    [InlineData(301f, 0f, "1_0_flame_0.5")]
    [InlineData(-299f, 0f, "0_0_flame_0.5")]
    [InlineData(-301f, 650f, "-1_2_flame_0.5")]
    public void Key_is_area_column_row_material_and_start_size(float x, float z, string key)
    {
        var emitter = Emitter(null, new Vector3(x, 0f, z), Flame);
        Assert.Equal(key, ParticleSystemBatch.GroupKey(emitter, 300f));
    }

    [Fact]
    public void Emitters_without_a_material_have_no_key_and_sizes_and_materials_part_groups()
    {
        Assert.Null(ParticleSystemBatch.GroupKey(Emitter(null, Vector3.Zero, null), 300f));
        var small = Emitter(null, Vector3.Zero, Flame);
        var large = Emitter(null, Vector3.Zero, Flame, startSize: 0.75f);
        var smoke = Emitter(null, Vector3.Zero, Smoke);
        // Position is the same for all three, so the three distinct keys come from the start size
        // of 0.75 and the other material alone.
        Assert.Equal(3, new[] { small, large, smoke }.Select(e => ParticleSystemBatch.GroupKey(e, 300f)).Distinct().Count());
    }

    [Fact]
    public void Groups_by_area_material_and_size_and_switches_the_absorbed_off()
    {
        var root = new SceneObject("Torches");
        root.AddComponent<ParticleSystemBatch>();
        var a = Emitter(root, new Vector3(10f, 0f, 10f), Flame);
        var b = Emitter(root, new Vector3(20f, 0f, 10f), Flame);
        var c = Emitter(root, new Vector3(310f, 0f, 10f), Flame);
        var d = Emitter(root, new Vector3(30f, 0f, 10f), Smoke);
        var e = Emitter(root, new Vector3(40f, 0f, 10f), Flame);
        // This emitter and the tilted one would get the same key as a, but a buffer of 16 or any
        // rotation about x keeps them out of the group.
        var big = Emitter(root, new Vector3(50f, 0f, 10f), Flame, maxParticles: 16);
        var tilted = Emitter(root, new Vector3(60f, 0f, 10f), Flame, rotationX: 0.01f);
        Frames(1);

        var source = a.GetComponent<PSBatchSoruce>()!;
        // The first emitter becomes the source. Its targets are offsets from itself, not world
        // positions: b at 20 - 10 and e at 40 - 10.
        Assert.Equal([new Vector3(10f, 0f, 0f), new Vector3(30f, 0f, 0f)], source.batchTarget);
        Assert.False(b.sceneObject.activeSelf);
        Assert.False(e.sceneObject.activeSelf);
        Assert.True(c.sceneObject.activeSelf);
        Assert.True(d.sceneObject.activeSelf);
        Assert.True(big.sceneObject.activeSelf && tilted.sceneObject.activeSelf);
        Assert.Null(big.GetComponent<PSBatchSoruce>());
        // The three groups are flame in area 0, flame in area 1 and smoke in area 0. The last two
        // have a single member each, so nothing in them is switched off.
        Assert.Equal(3, root.GetComponent<ParticleSystemBatch>()!.ms_batches.Count);
    }

    [Fact]
    public void Four_emitters_are_left_alone_and_two_batch_components_refuse()
    {
        var four = new SceneObject("Four");
        four.AddComponent<ParticleSystemBatch>();
        // These four share one key and would form a group if the number of emitters were enough;
        // the root needs more than four.
        for (var i = 0; i < 4; i++)
        {
            Emitter(four, new Vector3(i, 0f, 0f), Flame);
        }

        var doubled = new SceneObject("Doubled");
        doubled.AddComponent<ParticleSystemBatch>();
        doubled.AddComponent<ParticleSystemBatch>();
        // Six emitters would be enough to batch, so it is the second component, reported in the
        // log, that stops it.
        for (var i = 0; i < 6; i++)
        {
            Emitter(doubled, new Vector3(i, 0f, 0f), Flame);
        }

        Frames(1);
        // Inactive children are asked for as well. Without that, an emitter that had been switched
        // off would drop out of the list and the check would pass anyway.
        Assert.All(four.GetComponentsInChildren<ParticleEmitter>(true), e => Assert.True(e.sceneObject.activeSelf));
        Assert.All(doubled.GetComponentsInChildren<ParticleEmitter>(true), e => Assert.True(e.sceneObject.activeSelf));
        Assert.True(Log.Contains(LogLevel.Error, "multi ParticleSystemBatch existed"));
    }

    [Fact]
    public void A_new_particle_shows_at_the_source_and_every_target_in_the_same_frame_and_is_copied_once()
    {
        var root = new SceneObject("Torches");
        root.AddComponent<ParticleSystemBatch>();
        var offsets = new[] { Vector3.Zero, new Vector3(4f, 0f, 0f), new Vector3(0f, 0f, 6f), new Vector3(-5f, 1f, 0f) };
        var emitters = offsets.Select(o => Emitter(root, new Vector3(100f, 0f, 100f) + o, Flame, maxParticles: 10)).ToList();
        // Four flames alone would be left unbatched; this fifth emitter lifts the count over the
        // limit without joining their group.
        Emitter(root, new Vector3(200f, 0f, 200f), Smoke);
        Frames(1);
        var source = emitters[0];
        // The source's buffer grows to hold every member's particles: 4 emitters of 10 make 40.
        Assert.Equal(40, source.maxParticles);

        source.Emit(1);
        Frames(1);
        var live = new Particle[source.maxParticles];
        var n = source.GetParticles(live);
        Assert.Equal(4, n);
        // Places are measured from the first particle, the one that was emitted, so they should
        // equal the emitters' offsets, zero included.
        var places = live.Take(n).Select(p => p.position - live[0].position).ToArray();
        Assert.All(offsets, o => Assert.Contains(places, p => Vector3.Distance(p, o) < 1e-4f));
        // A seed of 0 marks a particle as already copied. The copies carry it too; otherwise the
        // next frames would copy them again and the count would grow past 4.
        Assert.All(live.Take(n), p => Assert.Equal(0u, p.randomSeed));

        Frames(3);
        Assert.Equal(4, source.particleCount);
    }

    [Fact]
    public void A_full_buffer_skips_the_remaining_copies_and_marks_the_particles_copied()
    {
        var root = new SceneObject("Torches");
        root.AddComponent<ParticleSystemBatch>();
        var emitters = Enumerable.Range(0, 5).Select(i => Emitter(root, new Vector3(i * 2f, 0f, 0f), Flame, maxParticles: 2)).ToList();
        Frames(1);
        var source = emitters[0];
        Assert.Equal(10, source.maxParticles);

        // Two particles with four copies each fill the buffer exactly: 2 + 2 * 4 = 10.
        source.Emit(2);
        Frames(1);
        var live = new Particle[source.maxParticles];
        var n = source.GetParticles(live);
        Assert.Equal(10, n);
        Assert.All(live.Take(n), p => Assert.Equal(0u, p.randomSeed));
    }

    private static ParticleEmitter Emitter(SceneObject? parent, Vector3 position, Material? material, float startSize = 0.5f, int maxParticles = 12, float rotationX = 0f)
    {
        var go = new SceneObject("Emitter");
        if (parent is not null)
        {
            go.transform.SetParent(parent.transform, false);
        }

        // The position is a world position, so it is set after parenting.
        go.transform.position = position;
        var emitter = go.AddComponent<ParticleEmitter>();
        emitter.sharedMaterial = material;
        emitter.startSize = startSize;
        emitter.maxParticles = maxParticles;
        emitter.startRotation = new Vector3(rotationX, 0f, 0f);
        // No emission, no speed and a life of 10 s: particles come from Emit alone, stay where
        // they were born and outlive the few frames a test runs.
        emitter.emissionRate = 0f;
        emitter.startSpeed = 0f;
        emitter.startLifetime = 10f;
        return emitter;
    }
}
