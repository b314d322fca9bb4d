using System.Numerics;

namespace Engine;

/// <summary>One live particle, as <see cref="ParticleEmitter.GetParticles"/> reads and <see cref="ParticleEmitter.SetParticles"/> writes it.</summary>
public struct Particle
{
    /// <summary>World position (or the emitter's space when it does not simulate in world space).</summary>
    public Vector3 position;

    public Vector3 velocity;

    /// <summary>Width and height of its billboard in world units.</summary>
    public float size;

    /// <summary>Turn of its billboard about the view axis, degrees.</summary>
    public float rotation;

    public Color color;

    /// <summary>Seconds it has left; at zero it dies.</summary>
    public float remainingLifetime;

    public float startLifetime;

    /// <summary>
    /// A random number drawn at birth, never 0, so that code copying particles can mark the ones
    /// it has handled by writing 0.
    /// </summary>
    public uint randomSeed;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float age01 => startLifetime > 0f ? 1f - (remainingLifetime / startLifetime) : 1f;
}
