/*
 * Runs particle emitters through whole scene frames and checks birth, ageing, playback control,
 * buffer access and the quads drawn. AddEmitter sets up an emitter with known settings, Frames
 * advances the scene, and the tests read live particles or the backend's recorded draws. The
 * expected counts rest on a frame of about a sixtieth of a second. The scene fixture touches
 * shared state, so the class joins a collection whose tests do not run in parallel, and disposes
 * the fixture after each test.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

[Collection(SharedStateCollection.Name)]
public sealed class ParticleEmitterTests : IDisposable
{
    private readonly SceneFixture scene = new();

    public void Dispose() => scene.Dispose();

    private static ParticleEmitter AddEmitter(string name, Vector3 position = default, float rate = 60f, int max = 1000)
    {
        var go = new SceneObject(name);
        go.transform.position = position;
        var emitter = go.AddComponent<ParticleEmitter>();
        emitter.emissionRate = rate;
        emitter.maxParticles = max;
        // A lifetime far beyond the frames run keeps deaths out of the birth counts, unless a test
        // sets a shorter one.
        emitter.startLifetime = 100f;
        emitter.randomSeed = 7;
        return emitter;
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            scene.Frame();
        }
    }

    [Fact]
    public void EmittersBirthAtTheirRateAndSpeedUpToTheirMaximumAndDrawOnceEach()
    {
        scene.AddCamera("camera", new Vector3(0, 0, -10));
        var plain = AddEmitter("plain");
        var fast = AddEmitter("fast");
        fast.simulationSpeed = 2f;
        var capped = AddEmitter("capped", max: 25);
        var ranged = AddEmitter("ranged");
        ranged.emissionRate = new ValueRange(0f, 0f);
        Frames(60);

        // A rate of 60 over 60 frames gives 60 births, or 59 when rounding holds back the last
        // one; double speed gives twice that.
        Assert.InRange(plain.particleCount, 59, 60);
        Assert.InRange(fast.particleCount, 119, 120);
        Assert.Equal(25, capped.particleCount);
        Assert.Equal(0, ranged.particleCount);

        var draws = scene.Meshes.ToList();
        // Four emitters exist, but the one with a zero rate has no particles and adds no draw.
        Assert.Equal(3, draws.Count);
        var cappedDraw = Assert.Single(draws, d => d.mesh == capped.batchMesh);
        Assert.Equal(25 * 4, cappedDraw.mesh!.vertexCount);
        Assert.Equal(MaterialBlend.Additive, cappedDraw.material!.blend);
    }

    [Fact]
    public void ParticlesFallWithGravityDieOfAgeAndStopPauseAndClearDoWhatTheySay()
    {
        var emitter = AddEmitter("falling", rate: 0f);
        emitter.startSpeed = 0f;
        emitter.gravityModifier = 1f;
        emitter.startLifetime = 1.5f;
        emitter.Emit(3);
        Frames(60);
        var buffer = new Particle[8];
        Assert.Equal(3, emitter.GetParticles(buffer));
        // Free fall for one second covers 9.81 / 2 = 4.905; stepping frame by frame overshoots
        // slightly, to about 4.99, so the range is wider on that side.
        Assert.InRange(buffer[0].position.Y, -4.99f * 1.02f, -4.9f);
        // One second of a 1.5 second life is 0.667.
        Assert.InRange(buffer[0].age01, 0.66f, 0.67f);

        emitter.Pause();
        Frames(60);
        emitter.GetParticles(buffer);
        Assert.InRange(buffer[0].age01, 0.66f, 0.67f);

        emitter.Play();
        // With the pause not counted, 60 + 31 frames make about 1.517 seconds, just past the
        // lifetime of 1.5.
        Frames(31);
        Assert.Equal(0, emitter.particleCount);

        emitter.emissionRate = 60f;
        emitter.Stop();
        Frames(10);
        Assert.Equal(0, emitter.particleCount);
        emitter.Play();
        Frames(10);
        Assert.InRange(emitter.particleCount, 9, 10);
        emitter.Clear();
        Assert.Equal(0, emitter.particleCount);

        // Without looping, emission ends after the duration; the particles born live on.
        emitter.Stop();
        emitter.looping = false;
        emitter.duration = 0.5f;
        emitter.Play();
        Frames(60);
        // Half a second at 60 a second gives 30 births. After one second the oldest is still under
        // 1.5 seconds old, so the emitter counts as playing though it emits no more.
        Assert.False(emitter.isEmitting);
        Assert.True(emitter.isPlaying);
        Assert.InRange(emitter.particleCount, 29, 30);
    }

    [Fact]
    public void LiveParticlesCanBeReadChangedAndWrittenBack()
    {
        var emitter = AddEmitter("copied", rate: 0f, max: 4);
        emitter.Emit(2);
        var buffer = new Particle[10];
        Assert.Equal(2, emitter.GetParticles(buffer));
        Assert.All(buffer[..2], p => Assert.NotEqual(0u, p.randomSeed));

        // Emitted particles have nonzero seeds, so a zero read back later shows that the written
        // value was kept.
        buffer[0].randomSeed = 0;
        for (var i = 2; i < 10; i++)
        {
            buffer[i] = buffer[0] with { position = new Vector3(i, 0, 0) };
        }

        emitter.SetParticles(buffer, 10);
        // Ten are offered but the maximum is 4, so slots 0 to 3 are kept and the last has x = 3.
        Assert.Equal(4, emitter.particleCount);
        var back = new Particle[4];
        emitter.GetParticles(back);
        Assert.Equal(0u, back[0].randomSeed);
        Assert.Equal(new Vector3(3, 0, 0), back[3].position);
    }

    [Fact]
    public void EachParticleIsAQuadFacingTheCameraTurnedByItsRotation()
    {
        scene.AddCamera("camera", new Vector3(0, 0, -10));
        var emitter = AddEmitter("one", rate: 0f, max: 2);
        emitter.SetParticles([new Particle { position = new Vector3(1, 2, 3), size = 2f, rotation = 90f, remainingLifetime = 5f, startLifetime = 5f, color = Color.red }], 1);
        scene.Frame();

        var mesh = Assert.Single(scene.Meshes).mesh!;
        // Half the size of 2 around (1, 2) gives x from 0 to 2 and y from 1 to 3. Rounding removes
        // the error of the rotation, and a set ignores which vertex sits at which corner.
        var corners = mesh.vertexSpan[..4].ToArray().Select(v => new Vector3(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4))).ToHashSet();
        Assert.Equal([new(0, 1, 3), new(0, 3, 3), new(2, 1, 3), new(2, 3, 3)], corners);
        Assert.Equal(Color.red, mesh.colorSpan[0]);
        // The second slot is empty: folded to a point.
        Assert.All(mesh.vertexSpan[4..8].ToArray(), v => Assert.Equal(Vector3.Zero, v));
    }
}
