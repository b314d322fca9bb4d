using System.Globalization;
using System.Numerics;
using Engine;

namespace Ostrel;

/// <summary>
/// Placed on the root of a group of small ambient emitters (torches, sparks, dust): at start,
/// emitters that share a map area, material and start size are reduced to one live emitter,
/// the source, which then re-emits each new particle at the places of the ones it absorbed;
/// those are switched off. One system then draws and simulates what several did.
/// </summary>
public sealed class ParticleSystemBatch : SceneBehaviour
{
    /// <summary>Fewer emitters than this under a root are not worth batching.</summary>
    public const int MinimumSystems = 5;

    /// <summary>Emitters that keep more particles than this are not ambient and stay apart.</summary>
    public const int MaximumParticles = 15;

    public float areasize = 300f;

    /// <summary>The source of each group key, for this root.</summary>
    public readonly Dictionary<string, PSBatchSoruce> ms_batches = new(StringComparer.Ordinal);

    /// <summary>The key emitters are grouped by: area column and row, material name and start size; none without a material.</summary>
    public static string? GroupKey(ParticleEmitter emitter, float areaSize)
    {
        if (emitter.sharedMaterial is not { } material)
        {
            return null;
        }

        var position = emitter.transform.position;
        var cx = (int)(position.X / areaSize);
        var cz = (int)(position.Z / areaSize);
        return string.Create(CultureInfo.InvariantCulture, $"{cx}_{cz}_{material.name}_{emitter.startSize}");
    }

    /// <summary>Where an absorbed emitter sits, in the source's local frame (as the source's scaling mode reads it).</summary>
    public static Vector3 OffsetFrom(Transform source, ParticleEmitter emitter)
    {
        var position = emitter.transform.position;
        if (emitter.scaling != ParticleScaling.Shape)
        {
            return source.InverseTransformPoint(position);
        }

        var d = position - source.position;
        var a = d.Length();
        var direction = a > 0.00001f ? d / a : Vector3.Zero;
        return source.InverseTransformDirection(direction) * a;
    }

    protected override void Start()
    {
        if (GetComponents<ParticleSystemBatch>().Length > 1)
        {
            Debug.LogError("multi ParticleSystemBatch existed");
            return;
        }

        for (var parent = transform.parent; parent is not null; parent = parent.parent)
        {
            if (parent.GetComponent<ParticleSystemBatch>() is not null)
            {
                return;
            }
        }

        var emitters = GetComponentsInChildren<ParticleEmitter>();
        if (emitters.Length < MinimumSystems)
        {
            return;
        }

        ms_batches.Clear();
        foreach (var emitter in emitters)
        {
            if (MathF.Abs(emitter.startRotation.X) >= 0.01f || emitter.maxParticles > MaximumParticles || GroupKey(emitter, areasize) is not { } key)
            {
                continue;
            }

            if (!ms_batches.TryGetValue(key, out var source))
            {
                source = emitter.GetComponent<PSBatchSoruce>() ?? emitter.sceneObject.AddComponent<PSBatchSoruce>();
                source.ResetTargets(emitter);
                ms_batches.Add(key, source);
                continue;
            }

            source.batchTarget.Add(OffsetFrom(source.transform, emitter));
            emitter.sceneObject.SetActive(false);
        }
    }
}
