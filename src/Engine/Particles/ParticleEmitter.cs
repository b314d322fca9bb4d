using System.Numerics;

namespace Engine;

/// <summary>
/// Emits, moves and ages particles in the frame loop (after the late updates, at
/// <see cref="simulationSpeed"/> times the frame time) and draws the live ones as camera-facing
/// quads: all of them in one mesh with its first material, so one draw call a system. The mesh
/// keeps room for <see cref="maxParticles"/> quads and folds the unused ones to a point, so its
/// buffers keep their size and a steady frame allocates nothing.
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    /// <summary>16-bit vertex indices hold this many quads.</summary>
    public const int MaxQuads = 16383;

    private static readonly List<ParticleEmitter> Simulated = [];
    private static readonly Material Fallback = DefaultMaterial();

    private Particle[] particles = [];
    private int count;
    private float emissionDebt;
    private float playTime;
    private Random? random;
    private Mesh? batch;
    private Vector3[] corners = [];
    private Color[] cornerColours = [];

    public int maxParticles = 1000;

    public float startSize = 1f;

    public float startSpeed = 5f;

    /// <summary>Start rotation in degrees about x, y and z; the billboard turns by z.</summary>
    public Vector3 startRotation;

    public Color startColor = Color.white;

    public float startLifetime = 5f;

    /// <summary>Multiplies the world's gravity (9.81 m/s² down) on the particles.</summary>
    public float gravityModifier;

    /// <summary>Particles born a second while emitting.</summary>
    public ValueRange emissionRate = 10f;

    /// <summary>Playback speed: the simulation advances by this times the frame time.</summary>
    public float simulationSpeed = 1f;

    public bool looping = true;

    /// <summary>Seconds one round of emission lasts; without <see cref="looping"/> emission stops after it.</summary>
    public float duration = 5f;

    public bool playOnEnable = true;

    /// <summary>Particles move in the world once born; otherwise they move with the emitter.</summary>
    public bool worldSpace = true;

    public ParticleScaling scaling = ParticleScaling.Local;

    /// <summary>Half-angle in degrees of the cone around the object's up axis that particles fly out in.</summary>
    public float spreadAngle = 25f;

    /// <summary>Particles are born anywhere within this distance of the emitter.</summary>
    public float shapeRadius;

    /// <summary>Seeds the emitter's random numbers; 0 takes a different seed each run.</summary>
    public int randomSeed;

    public bool isPlaying { get; private set; }

    public bool isPaused { get; private set; }

    /// <summary>True while playing and still within its emission time.</summary>
    public bool isEmitting => isPlaying && (looping || playTime < duration);

    public int particleCount => count;

    /// <summary>The mesh of the last draw: a quad a particle slot.</summary>
    public Mesh? batchMesh => batch;

    internal static List<ParticleEmitter> simulated => Simulated;

    public void Play()
    {
        if (!isPlaying)
        {
            playTime = 0f;
        }

        isPlaying = true;
        isPaused = false;
    }

    /// <summary>Stops emitting; the live particles live on.</summary>
    public void Stop()
    {
        isPlaying = false;
        isPaused = false;
    }

    /// <summary>Freezes the particles where they are until the next <see cref="Play"/>.</summary>
    public void Pause()
    {
        isPaused = true;
    }

    public void Clear()
    {
        count = 0;
        emissionDebt = 0f;
    }

    /// <summary>Gives birth to <paramref name="amount"/> particles at once, as far as <see cref="maxParticles"/> allows.</summary>
    public void Emit(int amount)
    {
        EnsureCapacity();
        var random = Random();
        var origin = worldSpace ? transform.position : Vector3.Zero;
        var up = worldSpace ? transform.up : Vector3.UnitY;
        var scale = scaling switch
        {
            ParticleScaling.Hierarchy => transform.combinedScale.X,
            ParticleScaling.Local => transform.localScale.X,
            _ => 1f,
        };
        for (var i = 0; i < amount && count < particles.Length; i++)
        {
            var direction = Cone(random, up, spreadAngle);
            ref var p = ref particles[count++];
            p.position = origin + (Inside(random) * shapeRadius);
            p.velocity = direction * startSpeed;
            p.size = startSize * scale;
            p.rotation = startRotation.Z;
            p.color = startColor;
            p.startLifetime = startLifetime;
            p.remainingLifetime = startLifetime;
            p.randomSeed = (uint)random.Next(1, int.MaxValue);
        }
    }

    /// <summary>Copies the live particles into <paramref name="buffer"/>; returns how many it copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        var n = Math.Min(buffer.Length, count);
        Array.Copy(particles, buffer, n);
        return n;
    }

    /// <summary>Replaces the live particles with the first <paramref name="amount"/> of <paramref name="buffer"/> (at most <see cref="maxParticles"/>).</summary>
    public void SetParticles(Particle[] buffer, int amount)
    {
        EnsureCapacity();
        count = Math.Clamp(amount, 0, Math.Min(buffer.Length, particles.Length));
        Array.Copy(buffer, particles, count);
    }

    /// <summary>Advances every playing emitter by the frame time.</summary>
    internal static void SimulateAll(float frameDuration)
    {
        foreach (var emitter in Simulated)
        {
            emitter.Simulate(frameDuration);
        }
    }

    /// <summary>One step of <paramref name="frameDuration"/> seconds of game time (before the speed).</summary>
    internal void Simulate(float frameDuration)
    {
        if (isPaused)
        {
            return;
        }

        var dt = frameDuration * simulationSpeed;
        EnsureCapacity();
        var gravity = new Vector3(0f, -9.81f * gravityModifier * dt, 0f);
        for (var i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f)
            {
                particles[i] = particles[--count];
                continue;
            }

            p.velocity += gravity;
            p.position += p.velocity * dt;
            i++;
        }

        if (!isEmitting)
        {
            return;
        }

        playTime += dt;
        emissionDebt += emissionRate.At((float)Random().NextDouble()) * dt;
        var born = (int)emissionDebt;
        emissionDebt -= born;
        Emit(born);
    }

    internal override void Render(IRenderBackend backend, Camera camera, List<ScreenTextDraw> texts)
    {
        if (count == 0)
        {
            return;
        }

        var mesh = BuildBatch(camera);
        var materials = materialSpan;
        backend.DrawMesh(mesh, materials.Length > 0 ? materials[0] : Fallback, worldSpace ? Matrix4x4.Identity : transform.localToWorldMatrix);
    }

    internal override void OnComponentEnable()
    {
        base.OnComponentEnable();
        Simulated.Add(this);
        if (playOnEnable)
        {
            Play();
        }
    }

    internal override void OnComponentDisable()
    {
        base.OnComponentDisable();
        Simulated.Remove(this);
    }

    private Mesh BuildBatch(Camera camera)
    {
        var quads = particles.Length;
        if (batch is null || corners.Length != quads * 4)
        {
            batch ??= new Mesh(name + " particles");
            batch.MarkDynamic();
            batch.Clear();
            corners = new Vector3[quads * 4];
            cornerColours = new Color[quads * 4];
            var uvs = new Vector2[quads * 4];
            var triangles = new int[quads * 6];
            for (var q = 0; q < quads; q++)
            {
                uvs[(q * 4) + 0] = new Vector2(0f, 0f);
                uvs[(q * 4) + 1] = new Vector2(0f, 1f);
                uvs[(q * 4) + 2] = new Vector2(1f, 1f);
                uvs[(q * 4) + 3] = new Vector2(1f, 0f);
                triangles[(q * 6) + 0] = (q * 4) + 0;
                triangles[(q * 6) + 1] = (q * 4) + 1;
                triangles[(q * 6) + 2] = (q * 4) + 2;
                triangles[(q * 6) + 3] = (q * 4) + 0;
                triangles[(q * 6) + 4] = (q * 4) + 2;
                triangles[(q * 6) + 5] = (q * 4) + 3;
            }

            batch.SetVertices(corners);
            batch.SetUVs(uvs);
            batch.SetColors(cornerColours);
            batch.SetTriangles(triangles);
        }

        // In the emitter's space the camera's axes turn with the emitter.
        var toLocal = worldSpace ? Matrix4x4.Identity : transform.worldToLocalMatrix;
        var right = Vector3.Normalize(Vector3.TransformNormal(camera.transform.right, toLocal));
        var up = Vector3.Normalize(Vector3.TransformNormal(camera.transform.up, toLocal));
        for (var i = 0; i < count; i++)
        {
            ref readonly var p = ref particles[i];
            var half = p.size * 0.5f;
            var (sin, cos) = MathF.SinCos(p.rotation * (MathF.PI / 180f));
            var r = ((right * cos) + (up * sin)) * half;
            var u = ((up * cos) - (right * sin)) * half;
            var at = i * 4;
            corners[at + 0] = p.position - r - u;
            corners[at + 1] = p.position - r + u;
            corners[at + 2] = p.position + r + u;
            corners[at + 3] = p.position + r - u;
            cornerColours[at + 0] = cornerColours[at + 1] = cornerColours[at + 2] = cornerColours[at + 3] = p.color;
        }

        Array.Clear(corners, count * 4, corners.Length - (count * 4));
        batch.SetVertices(corners);
        batch.SetColors(cornerColours);
        return batch;
    }

    private void EnsureCapacity()
    {
        var capacity = Math.Clamp(maxParticles, 0, MaxQuads);
        if (particles.Length != capacity)
        {
            Array.Resize(ref particles, capacity);
            count = Math.Min(count, capacity);
        }
    }

    private Random Random() => random ??= randomSeed != 0 ? new Random(randomSeed) : new Random();

    private static Vector3 Cone(Random random, Vector3 axis, float halfAngleDegrees)
    {
        var tilt = (float)random.NextDouble() * halfAngleDegrees * (MathF.PI / 180f);
        var turn = (float)random.NextDouble() * MathF.Tau;
        var side = MathF.Abs(axis.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var other = Vector3.Cross(axis, side);
        var (sinTilt, cosTilt) = MathF.SinCos(tilt);
        var (sinTurn, cosTurn) = MathF.SinCos(turn);
        return (axis * cosTilt) + (((side * cosTurn) + (other * sinTurn)) * sinTilt);
    }

    /// <summary>The tinted additive shader doubles its tint, so the neutral tint is half grey: particles show their own colours.</summary>
    private static Material DefaultMaterial()
    {
        var material = new Material(Shader.Find(BuiltInShaders.TintedAdditive)) { name = "Default-Particle" };
        material.SetColor("_TintColor", new Color(0.5f, 0.5f, 0.5f, 0.5f));
        return material;
    }

    /// <summary>
    /// The farthest a particle can get from the emitter in its lifetime (flight, fall, the shape
    /// and its own size), so that an emitter is in view while any of its particles could be.
    /// </summary>
    internal override bool TryGetWorldBounds(out Vector3 centre, out float radius)
    {
        centre = transform.position;
        var life = startLifetime;
        radius = (MathF.Abs(startSpeed) * life) + (0.5f * MathF.Abs(gravityModifier) * 9.81f * life * life) + shapeRadius + startSize;
        return true;
    }

    private static Vector3 Inside(Random random)
    {
        while (true)
        {
            var p = new Vector3((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble()) * 2f - Vector3.One;
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }
}
