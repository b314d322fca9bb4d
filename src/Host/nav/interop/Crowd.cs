using System.Numerics;

namespace Ostrel;

/// <summary>
/// The library's crowd simulation over one mesh, with room for a fixed number of agents. A crowd
/// with room for none has no native part (Detour asserts on an empty agent pool): like a
/// released crowd, it takes no agents and its updates do nothing.
/// </summary>
public sealed unsafe class Crowd : NativeHandleOwner
{
    private Crowd(nint handle, NavMesh mesh, int maxAgents)
        : base(handle)
    {
        Mesh = mesh;
        MaxAgents = maxAgents;
    }

    /// <summary>The mesh walked; held so it outlives the crowd that points into it.</summary>
    public NavMesh Mesh { get; }

    public int MaxAgents { get; }

    /// <summary>No room or already released: agents are refused and updates do nothing.</summary>
    private bool IsEmpty => MaxAgents == 0 || IsReleased;

    public static Crowd Create(int maxAgents, float maxAgentRadius, NavMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (maxAgents <= 0)
        {
            return new Crowd(0, mesh, 0);
        }
        var handle = NavNative.CrowdCreate(maxAgents, maxAgentRadius, mesh.Handle);
        if (handle == 0)
        {
            throw new InvalidOperationException($"Detour could not create a crowd for {maxAgents} agents");
        }
        return new Crowd(handle, mesh, maxAgents);
    }

    /// <summary>Gives the crowd the flags and area costs of <paramref name="filter"/>.</summary>
    public void SetFilter(QueryFilter filter)
    {
        ArgumentNullException.ThrowIfNull(filter);
        if (IsEmpty)
        {
            return;
        }
        fixed (float* costs = filter.AreaCosts)
        {
            NavNative.CrowdSetFilter(Handle, filter.IncludeFlags, filter.ExcludeFlags, costs, filter.AreaCosts.Length);
        }
    }

    /// <summary>Adds an agent; returns its index, or −1 when the crowd is full.</summary>
    public int AddAgent(Vector3 position, CrowdAgentParams agent)
    {
        if (IsEmpty)
        {
            return -1;
        }
        var native = new NavNative.AgentParams
        {
            Radius = agent.Radius, Height = agent.Height, MaxAcceleration = agent.MaxAcceleration,
            MaxSpeed = agent.MaxSpeed, CollisionQueryRange = agent.CollisionQueryRange,
            PathOptimizationRange = agent.PathOptimizationRange, SeparationWeight = agent.SeparationWeight,
            UpdateFlags = (int)agent.UpdateFlags, ObstacleAvoidanceType = agent.ObstacleAvoidanceType,
        };
        return NavNative.CrowdAddAgent(Handle, (float*)&position, native);
    }

    public bool RequestMoveTarget(int index, long polyRef, Vector3 position) =>
        !IsEmpty && polyRef is > 0 and <= uint.MaxValue && NavNative.CrowdRequestMove(Handle, index, (uint)polyRef, (float*)&position) != 0;

    public bool TryGetAgentPosition(int index, out Vector3 position)
    {
        position = default;
        if (IsEmpty)
        {
            return false;
        }
        Vector3 p;
        var ok = NavNative.CrowdAgentPosition(Handle, index, (float*)&p) != 0;
        position = p;
        return ok;
    }

    public CrowdAgentParams? GetAgentParams(int index)
    {
        if (IsEmpty || NavNative.CrowdAgentParams(Handle, index, out var p) == 0)
        {
            return null;
        }
        return new CrowdAgentParams(p.Radius, p.Height, p.MaxAcceleration, p.MaxSpeed, p.CollisionQueryRange,
            p.PathOptimizationRange, (CrowdUpdateFlags)p.UpdateFlags, p.ObstacleAvoidanceType, p.SeparationWeight);
    }

    /// <summary>Advances the simulation by <paramref name="frameDuration"/> seconds.</summary>
    public void Update(float frameDuration)
    {
        if (!IsEmpty)
        {
            NavNative.CrowdUpdate(Handle, frameDuration);
        }
    }

    private protected override void Destroy(nint handle) => NavNative.CrowdDestroy(handle);
}
