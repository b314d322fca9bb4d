using System.Numerics;
using Engine;

namespace Ostrel;

/// <summary>
/// Makes its object an agent of the crowd that the scene's <see cref="RecastNavMeshQuery"/> runs:
/// registers at start, asks the crowd to walk to <see cref="Target"/>, follows the agent's
/// simulated position every frame and asks again when the target has moved.
/// </summary>
public sealed unsafe class DetourActor : SceneBehaviour
{
    /// <summary>The engine's vector equality threshold on the squared distance.</summary>
    private const float MovedSquared = 9.9999994e-11f;
    private static readonly Vector3 TargetBox = new(2, 4, 2);

    public SceneObject? Target;
    public float Radius = 0.6f;
    public float Height = 2f;
    public float MaxAcceleration = 8f;
    public float MaxSpeed = 3.5f;
    public float CollisionQueryRange = 7.2f;
    public float PathOptimizationRange = 18f;
    public CrowdUpdateFlags UpdateFlags;
    public short ObstacleAvoidanceType = 3;
    public float SeparationWeight = 2f;
    public float WaitForUpdate;
    public int AgentId = -1;
    public Vector3 targetPos;
    public float _timeSinceUpdate;
    public Crowd? crowd;
    public NavMeshQuery? _navMeshQuery;
    public QueryFilter? filter;
    public CrowdAgentParams param;

    /// <summary>Move requests sent so far (for diagnostics and tests).</summary>
    public int RequestCount { get; private set; }

    /// <summary>The crowd agent's current parameters, or none when the scene has no path-following component.</summary>
    public CrowdAgentParams? AgentParams => FindQuery()?.Crowd?.GetAgentParams(AgentId);

    protected override void Start()
    {
        var query = FindQuery();
        if (query == null)
        {
            Engine.Debug.LogError("Scene does not have a Nav Mesh Query, one must be added.");
            return;
        }
        _navMeshQuery = query._navMeshQuery;
        filter = query.filter;
        crowd = query.Crowd;
        param = new CrowdAgentParams(Radius, Height, MaxAcceleration, MaxSpeed, CollisionQueryRange,
            PathOptimizationRange, UpdateFlags, ObstacleAvoidanceType, SeparationWeight);
        if (crowd != null)
        {
            AgentId = crowd.AddAgent(transform.position, param);
        }
        ResetTarget();
    }

    protected override void Update()
    {
        if (crowd == null || AgentId < 0)
        {
            return;
        }
        if (crowd.TryGetAgentPosition(AgentId, out var position))
        {
            transform.position = position;
        }
        _timeSinceUpdate += Time.frameDuration;
        if (_timeSinceUpdate < WaitForUpdate)
        {
            return;
        }
        if (Target != null && Vector3.DistanceSquared(Target.transform.position, targetPos) >= MovedSquared)
        {
            ResetTarget();
            _timeSinceUpdate = 0;
        }
    }

    /// <summary>Asks the crowd to walk to the polygon nearest the target.</summary>
    public void ResetTarget()
    {
        if (Target == null || crowd == null || _navMeshQuery == null || filter == null)
        {
            return;
        }
        var position = Target.transform.position;
        var extents = TargetBox;
        Vector3 nearest;
        uint polyRef;
        NavNative.FindNearestPoly(_navMeshQuery.Handle, (float*)&position, (float*)&extents, filter.Handle, &polyRef,
            (float*)&nearest);
        crowd.RequestMoveTarget(AgentId, polyRef, nearest);
        RequestCount++;
        targetPos = position;
    }

    private RecastNavMeshQuery? FindQuery()
    {
        foreach (var root in sceneObject.scene.GetRootSceneObjects())
        {
            var query = root.GetComponentInChildren<RecastNavMeshQuery>(includeInactive: true);
            if (query != null)
            {
                return query;
            }
        }
        return null;
    }
}
