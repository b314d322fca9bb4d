/*
 * Lets actors walk the baked field map through a crowd and checks arrival, how often targets are
 * requested, and what happens without a query component. Actor builds a walker and its target,
 * StartQuery loads the map and starts the query, and Frames or FramesUntil advance the scene.
 * Actors are made before StartQuery, because the crowd's capacity matches the actors found at that
 * point.
 */
using System.Numerics;
using Engine;
using Ostrel;

namespace Nav.Tests;

public sealed class CrowdTests : SceneTest
{
    private static readonly (Vector3 From, Vector3 To)[] Walks =
    [
        (new(5, 0, 5), new(30, 0, 5)),
        (new(10, 0, 30), new(30, 0, 30)),   // round the wall's end
        (new(60, 0, 10), new(60, 0, 30)),
        (new(85, 0, 50), new(50, 0, 90)),
        (new(30, 0, 70), new(30, 0, 90)),
    ];

    /// <summary>
    /// The query reads its map from a path, so the baked bytes are first written to the test's
    /// temporary folder. The path must be set before Initialize.
    /// </summary>
    private RecastNavMeshQuery StartQuery()
    {
        var path = Path.Combine(TempFolder, "field.navmesh");
        File.WriteAllBytes(path, BakedMaps.Field);
        var query = new SceneObject("navigation").AddComponent<RecastNavMeshQuery>();
        query.FilePath = path;
        query.Initialize();
        return query;
    }

    private static DetourActor Actor(Vector3 from, Vector3? to)
    {
        var actor = new SceneObject("actor").AddComponent<DetourActor>();
        actor.transform.position = from;
        if (to is { } target)
        {
            actor.Target = new SceneObject("target");
            actor.Target.transform.position = target;
        }
        return actor;
    }

    [Fact]
    public void ActorsReachTheirTargets()
    {
        // ToList matters: a lazy Select would create new actors each time the sequence was walked.
        var actors = Walks.Select(w => Actor(w.From, w.To)).ToList();
        var query = StartQuery();
        Assert.Equal(Walks.Length, query.Actors.Count);
        Assert.Equal(Walks.Length, query.Crowd!.MaxAgents);

        // Distance is measured on the ground plane only, so a difference in height between actor
        // and target does not count.
        bool Arrived() => actors.All(a => Vector2.Distance(new(a.transform.position.X, a.transform.position.Z),
            new(a.Target!.transform.position.X, a.Target.transform.position.Z)) < 1f);
        Assert.True(FramesUntil(Arrived, 600), string.Join(" ", actors.Select(a => a.transform.position)));
        Assert.All(actors, a => Assert.InRange(a.AgentId, 0, Walks.Length - 1));
        Assert.Equal(3.5f, actors[0].AgentParams!.Value.MaxSpeed);
    }

    [Fact]
    public void AMovingTargetIsRequestedEveryFrameAndARestingOneNever()
    {
        var moving = Actor(new(5, 0, 5), new(20, 0, 5));
        var resting = Actor(new(5, 0, 10), new(20, 0, 10));
        var nudged = Actor(new(5, 0, 15), new(20, 0, 15));
        StartQuery();
        Frames(1);
        Assert.Equal(1, moving.RequestCount);
        for (var i = 0; i < 10; i++)
        {
            moving.Target!.transform.position += new Vector3(0, 0, 0.1f);
            nudged.Target!.transform.position += new Vector3(0.0000005f, 0, 0);
            Frames(1);
        }
        // One request comes from the first frame and one from each of the ten frames in which the
        // target moved, 1 + 10 = 11.
        Assert.Equal(11, moving.RequestCount);
        Assert.Equal(1, resting.RequestCount);
        Assert.Equal(1, nudged.RequestCount);
    }

    [Fact]
    public void WaitForUpdateSpacesTheRequests()
    {
        var actor = Actor(new(5, 0, 5), new(20, 0, 5));
        actor.WaitForUpdate = 0.35f;
        StartQuery();
        Frames(1);
        for (var i = 0; i < 10; i++)
        {
            actor.Target!.transform.position += new Vector3(0, 0, 0.1f);
            Frames(1);
        }
        // The target moves just as in the test above, which gives 11 requests over the same 11
        // frames; the wait of 0.35 cuts them to 3.
        Assert.Equal(3, actor.RequestCount);
    }

    [Fact]
    public void AnActorWithoutAPathFollowingComponentLogsAndStaysPut()
    {
        var actor = Actor(new(5, 0, 5), new(20, 0, 5));
        // StartQuery is left out on purpose, so the actor finds no query, gets no agent and keeps
        // the id -1.
        Frames(3);
        Assert.True(Log.Contains(LogLevel.Error, "Scene does not have a Nav Mesh Query, one must be added."));
        Assert.Equal(-1, actor.AgentId);
        Assert.Null(actor.AgentParams);
        Assert.Equal(new Vector3(5, 0, 5), actor.transform.position);
    }

    [Fact]
    public void ASceneWithoutActorsHasACrowdWithRoomForNone()
    {
        var query = StartQuery();
        Assert.Empty(query.Actors);
        Assert.Equal(0, query.Crowd!.MaxAgents);
        Frames(2);
        // The point is one where an actor walks in another test, so the -1 comes from the lack of
        // room and not from the place.
        Assert.Equal(-1, query.Crowd.AddAgent(new Vector3(5, 0, 5), new CrowdAgentParams(0.6f, 2, 8, 3.5f, 7.2f, 18, 0, 3, 2)));
    }

    [Fact]
    public void ActorsStopFollowingWhenThePathFollowingComponentGoes()
    {
        var actor = Actor(new(5, 0, 5), new(30, 0, 5));
        var query = StartQuery();
        Frames(10);
        // Vector3 is a struct, so this is a snapshot that later frames cannot change. The check
        // after it makes sure the actor was walking before the query goes.
        var moved = actor.transform.position;
        Assert.True(moved.X > 5.5f);
        Engine.Object.DestroyAtOnce(query.sceneObject);
        Frames(10);
        Assert.Equal(moved, actor.transform.position);
        // Losing the query midway is quiet, unlike starting without one, which logs an error.
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }
}
