using System.Collections;
using System.Numerics;
using Engine;

namespace Ostrel;

/// <summary>
/// The emitter a <see cref="ParticleSystemBatch"/> kept for a group: at the end of each frame,
/// after the particles moved, every particle born since the last pass is copied once to each
/// absorbed emitter's place. Copies are marked (random value 0) and never copied again; they
/// age and die as the source's own particles do.
/// </summary>
public sealed class PSBatchSoruce : SceneBehaviour
{
    private static readonly ResumeAtEndOfFrame EndOfFrame = new();

    /// <summary>One offset an absorbed emitter, in this object's local frame.</summary>
    public List<Vector3> batchTarget = [];

    public ParticleEmitter? m_System;

    public Particle[]? m_Particles;

    public bool bInit;

    /// <summary>Starts over as the source of a new group with no targets.</summary>
    public void ResetTargets(ParticleEmitter system)
    {
        m_System = system;
        batchTarget.Clear();
        m_Particles = null;
        bInit = false;
    }

    /// <summary>One pass over the particles born since the last; returns the number of copies written.</summary>
    public int Reemit()
    {
        if (m_System is null || batchTarget.Count == 0)
        {
            return 0;
        }

        if (!bInit)
        {
            m_System.maxParticles *= batchTarget.Count + 1;
            m_Particles = new Particle[m_System.maxParticles];
            bInit = true;
        }

        var buffer = m_Particles!;
        var n = m_System.GetParticles(buffer);
        var added = 0;
        var toWorld = m_System.worldSpace;
        var matrix = transform.localToWorldMatrix;
        var rotation = transform.rotation;
        var shapeScaled = m_System.scaling == ParticleScaling.Shape;
        for (var i = 0; i < n && n + added < buffer.Length; i++)
        {
            ref var particle = ref buffer[i];
            if (particle.randomSeed == 0)
            {
                continue;
            }

            particle.randomSeed = 0;
            var k = 0;
            for (; k < batchTarget.Count && n + added + k < buffer.Length; k++)
            {
                var copy = particle;
                copy.position += toWorld ? WorldOffset(batchTarget[k], matrix, rotation, shapeScaled) : batchTarget[k];
                buffer[n + added + k] = copy;
            }

            added += k;
        }

        m_System.SetParticles(buffer, n + added);
        return added;
    }

    protected override void OnEnable() => StartRoutine(EachFrameEnd());

    /// <summary>
    /// A world-space system's particles take the offset turned (and, unless only the shape scales,
    /// scaled) into the world, so a turned source still puts its copies where the emitters stood.
    /// </summary>
    private static Vector3 WorldOffset(Vector3 local, in Matrix4x4 localToWorld, Quaternion rotation, bool shapeScaled) =>
        shapeScaled ? Vector3.Transform(local, rotation) : Vector3.TransformNormal(local, localToWorld);

    private IEnumerator EachFrameEnd()
    {
        while (true)
        {
            yield return EndOfFrame;
            Reemit();
        }
    }
}
