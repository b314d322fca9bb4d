using System.Collections;
using System.Numerics;
using Engine;

namespace Ostrel;

/// <summary>
/// The script-facing manager of the map ("MapManager"): loads a map's navigation mesh into the
/// process-wide <see cref="Map"/>, answers the directional walk test, line searches, angles and
/// whole paths. Main thread only.
/// </summary>
public sealed class MapManager : SceneBehaviour
{
    /// <summary>The collision layer the ground raycasts test: layer 13 only.</summary>
    public const int hit_target = 1 << 13;

    /// <summary>Half the requested length must be travelled for the way ahead to count as open.</summary>
    private const float OpenFraction = 0.5f;

    /// <summary>The way ahead is open while the surface move deviates at most this much from the request.</summary>
    private const float OpenMaxDeviation = 75f;

    private static readonly Vector3 SnapBox = new(0.5f, 4f, 0.5f);

    /// <summary>Ground snapping casts from this far above the point ...</summary>
    private const float GroundLift = 1000f;

    /// <summary>... and this far down, so it finds ground up to 1000 above or below the point.</summary>
    private const float GroundCheckDistance = 2000f;

    public static Map map { get; set; } = new();

    public Vector3[] ResultPath { get; set; } = new Vector3[(int)MapDefine.MAX_NAV_POLYS];

    public int[] ResultFlags { get; set; } = new int[(int)MapDefine.MAX_NAV_POLYS];

    public float[] startPos { get; } = new float[3];

    public float[] targetPos { get; } = new float[3];

    /// <summary>
    /// Whether a resource is held in the writable data directory; the resource update answers
    /// this (a file present there counts until it is wired in).
    /// </summary>
    public static Func<string, bool> IsHeldInDataPath { get; set; } =
        path => File.Exists(Path.Combine(Application.savedDataPath, path));

    /// <summary>
    /// Loads the mesh file at <paramref name="filePath"/> (relative to the content directories)
    /// and then calls <paramref name="callback"/>. Packaged files on Android come through a
    /// routine over later frames; elsewhere the load is synchronous and its result returned.
    /// A path that would leave the content directories is refused.
    /// </summary>
    public bool InitRecastNavigation(string filePath, Action? callback)
    {
        if (!IsContentRelative(filePath))
        {
            Engine.Debug.LogError("read navmesh bson file fail. " + filePath);
            return false;
        }
        var held = IsHeldInDataPath(filePath);
        var android = Application.platform == DevicePlatform.Android;
        map.SceneName = SceneManager.GetActiveScene().name;
        if (android && !held)
        {
            StartRoutine(LoadPackaged(Path.Combine(Application.streamingAssetsPath, filePath), callback));
            return true;
        }
        var path = Path.Combine(android || held ? Application.savedDataPath : Application.streamingAssetsPath, filePath);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Debug.LogError("read navmesh bson file fail. " + path);
            callback?.Invoke();
            return false;
        }
        var loaded = map.InitRecastNavigation(bytes);
        callback?.Invoke();
        return loaded;
    }

    private static IEnumerator LoadPackaged(string path, Action? callback)
    {
        var url = path.Contains("://", StringComparison.Ordinal) ? path : "file://" + path;
        using (var request = WebRequest.Get(url))
        {
            yield return request;
            if (request.error == null)
            {
                map.InitRecastNavigation(request.bytes);
            }
            else
            {
                Engine.Debug.LogError("read navmesh bson file fail. " + path);
            }
        }
        callback?.Invoke();
    }

    private static bool IsContentRelative(string filePath)
    {
        if (string.IsNullOrEmpty(filePath) || Path.IsPathRooted(filePath))
        {
            return false;
        }
        var root = Path.GetFullPath("/content/");
        return Path.GetFullPath(Path.Combine(root, filePath)).StartsWith(root, StringComparison.Ordinal);
    }

    /// <summary>Leaves the map with a search object over no mesh until the next load.</summary>
    public void PrepareNavMesh() => map.PrepareNavmesh();

    public bool FindNearestPos(Vector3 pos, ref Vector3 result, Vector3 extent)
    {
        var found = map.FindNearestPos(pos, out var nearest, out _, extent);
        if (found)
        {
            result = nearest;
        }
        return found;
    }

    public bool FindNearestPos(Vector3 pos, ref Vector3 result, float radius) =>
        FindNearestPos(pos, ref result, new Vector3(radius, 4, radius));

    public bool FindNearestPos(Vector3 pos, ref Vector3 result, float x, float z) =>
        FindNearestPos(pos, ref result, new Vector3(x, 4, z));

    public Vector3 RayCastNearestEndPos(Vector3 start, Vector3 end) => map.RayCastNearestEndPos(start, end);

    public bool FindNearestPosLine(Vector3 pos, Vector3 start, ref Vector3 result, ref long polyRef)
    {
        if (!map.FindNearestPosLine(pos, start, out var found, out var foundRef))
        {
            return false;
        }
        result = found;
        polyRef = foundRef;
        return true;
    }

    /// <summary>The point the line search from <paramref name="target"/> toward <paramref name="start"/> finds, else <paramref name="start"/>.</summary>
    public Vector3 FindNearestPosLine(Vector3 target, Vector3 start) =>
        map.FindNearestPosLine(target, start, out var found, out _) ? found : start;

    /// <summary>Whether the way ahead along <paramref name="dir"/> is open; the reachable point goes to <paramref name="result"/>.</summary>
    public bool FindNextPos(Vector3 pos, Vector3 dir, float length, ref Vector3 result)
    {
        var horizontal = MathF.Sqrt(dir.X * dir.X + dir.Z * dir.Z);
        var angle = horizontal < 1e-15f
            ? 0f
            : MathF.Acos(Math.Clamp(dir.Z / horizontal, -1f, 1f)) * MathfEx.Rad2Deg;
        var bearing = dir.X < 0 ? 360f - angle : angle;
        return CheckBlock(pos, bearing, length, ref result);
    }

    private bool CheckBlock(Vector3 pos, float bearing, float length, ref Vector3 result)
    {
        bearing = MathfEx.ReviseDir(bearing);
        startPos[0] = pos.X;
        startPos[1] = pos.Y;
        startPos[2] = pos.Z;
        if (!map.MoveAlongSurface(pos, bearing, length, out var reached))
        {
            return false;
        }
        targetPos[0] = reached.X;
        targetPos[1] = reached.Y;
        targetPos[2] = reached.Z;
        result = reached;
        var achievedX = reached.X - pos.X;
        var achievedZ = reached.Z - pos.Z;
        var achieved = MathF.Sqrt(achievedX * achievedX + achievedZ * achievedZ);
        if (achieved < length * OpenFraction)
        {
            return false;
        }
        var requested = MathfEx.BearingOffset(bearing, length);
        var lengths = requested.Length() * achieved;
        if (lengths < 1e-15f)
        {
            return true;
        }
        var cos = (requested.X * achievedX + requested.Y * achievedZ) / lengths;
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * MathfEx.Rad2Deg <= OpenMaxDeviation;
    }

    /// <summary>The angle in degrees between b − a and d − c on the (x, z) plane.</summary>
    public float CalAngle(Vector3 a, Vector3 b, Vector3 c, Vector3 d) => MathfEx.Angle2D(b - a, d - c);

    public bool GetNavPath(Vector3 src, Vector3 dst, ref Vector3[] corners, ref int[] flags, ref int count)
    {
        var ok = map.GetNavPath(src, dst, corners, flags, out var n);
        count = n;
        return ok;
    }

    public static Vector3 GetRandomPoint(float x, float y, float z, float radius) => map.GetRandomPoint(x, y, z, radius);

    /// <summary>Snaps the transform's world position onto the ground of layer 13 under or over it; off the ground it stays.</summary>
    public static void setPositionMap(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var position = transform.position;
        if (CastDown(position, GroundLift, GroundCheckDistance, out var hit))
        {
            position.Y = hit.point.Y;
            transform.position = position;
        }
    }

    /// <summary>
    /// Snaps the point's height onto the ground of layer 13, searched from 1000 above it to 1000
    /// below; where there is none the height stays as it was.
    /// </summary>
    public static void setPositionMap(ref Vector3 position)
    {
        if (CastDown(position, GroundLift, GroundCheckDistance, out var hit))
        {
            position.Y = hit.point.Y;
        }
    }

    /// <summary>
    /// Looks for the ground of layer 13 from <paramref name="liftHeight"/> above the point down
    /// to <paramref name="checkDepth"/> below it. On a hit the point takes the ground's height and
    /// the hit is reported; otherwise both keep what they held.
    /// </summary>
    public static bool getColliderPos(ref Vector3 position, ref RaycastHit hitInfo, float liftHeight, float checkDepth)
    {
        if (!CastDown(position, liftHeight, liftHeight + checkDepth, out var hit))
        {
            return false;
        }

        position.Y = hit.point.Y;
        hitInfo = hit;
        return true;
    }

    private static bool CastDown(Vector3 position, float lift, float distance, out RaycastHit hit) =>
        Physics.Raycast(new Vector3(position.X, position.Y + lift, position.Z), -Vector3.UnitY, out hit, distance, hit_target);
}
