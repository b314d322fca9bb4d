/*
 * Times single steps of a Detour crowd on a navigation mesh baked during setup. Setup draws a pool
 * of points on the mesh, places the agents on the first of them and hands out the first targets;
 * each benchmark call then advances that same crowd by one step. The crowd, the frame counter and
 * the target cursor carry over between calls, so a call continues where the previous one stopped.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ostrel;
using Ostrel.NavBaker;

namespace Bench;

/// <summary>
/// One crowd update (1/30 s) of 500 agents walking the baked field; every 60th update sends all
/// of them to new points, so the measured frames include the re-planning a game would cause.
/// Agents use the navigation actor's defaults (no steering extras), or every steering option.
/// </summary>
[MemoryDiagnoser]
public class NavCrowdBench
{
    private const int Agents = 500;
    private const int Targets = 4096;
    private Map _map = null!;
    private Crowd _crowd = null!;
    private Vector3[] _targets = null!;
    private long[] _targetRefs = null!;
    private int _frame;

    [Params(false, true)]
    public bool AllSteering { get; set; }
    private int _nextTarget;

    [GlobalSetup]
    public void Setup()
    {
        var settings = Path.Combine(AppContext.BaseDirectory, "maps", "field", "field.json");
        _map = new Map();
        _map.InitRecastNavigation(NavMeshFileWriter.Write(NavMeshBaker.Bake(settings)));
        // The seed has to be set before the first GetRandomPoint, so that both AllSteering values
        // draw from the same starting state.
        NavNative.SeedRandom(11);
        _targets = new Vector3[Targets];
        _targetRefs = new long[Targets];
        for (var i = 0; i < Targets; i++)
        {
            _map.FindNearestPos(_map.GetRandomPoint(), out _targets[i], out _targetRefs[i]);
        }
        _crowd = Crowd.Create(Agents, RecastNavMeshQuery.MaxAgentRadius, _map.GetNavMesh()!);
        using var filter = new QueryFilter(RecastNavMeshQuery.IncludeFlags, 0);
        _crowd.SetFilter(filter);
        var steering = AllSteering
            ? CrowdUpdateFlags.DT_CROWD_ANTICIPATE_TURNS | CrowdUpdateFlags.DT_CROWD_OBSTACLE_AVOIDANCE
                | CrowdUpdateFlags.DT_CROWD_SEPARATION | CrowdUpdateFlags.DT_CROWD_OPTIMIZE_VIS
                | CrowdUpdateFlags.DT_CROWD_OPTIMIZE_TOPO
            : CrowdUpdateFlags.None;
        var agent = new CrowdAgentParams(0.6f, 2, 8, 3.5f, 7.2f, 18, steering, 3, 2);
        for (var i = 0; i < Agents; i++)
        {
            _crowd.AddAgent(_targets[i], agent);
        }
        Retarget();
    }

    [GlobalCleanup]
    public void Cleanup() => _crowd.Dispose();

    [Benchmark]
    public void CrowdUpdate500()
    {
        // The increment comes first, so calls 60, 120 and so on retarget, once every two seconds
        // of simulated time.
        if (++_frame % 60 == 0)
        {
            Retarget();
        }
        _crowd.Update(1f / 30f);
    }

    private void Retarget()
    {
        for (var i = 0; i < Agents; i++)
        {
            // The cursor runs on between calls and wraps at the pool's end: eight calls use points
            // 0 to 3999, the ninth takes 4000 to 4095 and then 0 to 403.
            var t = _nextTarget++ % Targets;
            _crowd.RequestMoveTarget(i, _targetRefs[t], _targets[t]);
        }
    }
}
