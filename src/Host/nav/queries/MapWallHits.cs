using System.Numerics;

namespace Ostrel;

/// <summary>Directional wall hits and surface moves of the map, by bearing (0 along +z, 90 along +x).</summary>
public sealed unsafe partial class Map
{
    private const float HitProbeLength = 1.5f;

    /// <summary>The end point of a bearing and length from <paramref name="start"/>, at height <paramref name="y"/>.</summary>
    private static Vector3 Ahead(Vector3 start, float bearing, float length, float y)
    {
        var offset = MathfEx.BearingOffset(MathfEx.ReviseDir(bearing), length);
        return new Vector3(start.X + offset.X, y, start.Z + offset.Y);
    }

    /// <summary>
    /// Casts along the surface from <paramref name="start"/> (in, snapped with the 0.5 box) on
    /// <paramref name="bearing"/> (in, degrees, 0 along +z) for <paramref name="length"/> (in).
    /// <paramref name="hit"/> (out, not null) gets the point reached, the length left over, the
    /// polygon there, the polygons passed (a view of <see cref="m_pathPolys"/>, at most 512, valid
    /// until the next query) and the bearing along the wall when one was met. False, with
    /// <paramref name="hit"/> untouched, off the mesh or when the ray fails.
    /// </summary>
    public bool Raycast(Vector3 start, float bearing, float length, HitWallParam hit)
    {
        ArgumentNullException.ThrowIfNull(hit);
        var end = Ahead(start, bearing, length, 0);
        if (Query == 0 || !FindNearestPos(start, out var snapped, out var startRef, SnapBox))
        {
            return false;
        }
        var s = P(_scratch) + 6;
        var e = s + 3;
        Set(s, snapped);
        Set(e, end);
        float t;
        int visited;
        var normal = P(m_hitNormal);
        var status = NavNative.Raycast(Query, (uint)startRef, s, e, m_normalFilter.Handle, &t, normal, P(_polys),
            &visited, MaxPolys);
        if (!DtStatus.Succeeded(status))
        {
            return false;
        }
        for (var i = 0; i < visited; i++)
        {
            m_pathPolys[i] = _polys[i];
        }
        hit.pathPolys = m_pathPolys;
        hit.polyCount = visited;
        Vector3 point;
        if (t > 1f)
        {
            point = end with { Y = start.Y };
            hit.tangentDir = 0;
            hit.hitLength = 0;
            PolygonStep(hit, ref point, visited);
            SetPoint(hit, point);
            return true;
        }
        if (t > float.Epsilon && t < 1f)
        {
            point = (snapped + (end - snapped) * t) with { Y = start.Y };
            hit.hitLength = (1f - t) * length;
            PolygonStep(hit, ref point, visited);
        }
        else
        {
            point = start;
            hit.hitLength = length;
            hit.hitRef = startRef;
        }
        SetPoint(hit, point);
        hit.tangentDir = t > 0 || Get(normal) != Vector3.Zero ? WallTangent(Get(normal), bearing) : 0;
        return true;
    }

    private void PolygonStep(HitWallParam hit, ref Vector3 point, int visited)
    {
        if (visited == 0)
        {
            return;
        }
        hit.hitRef = _polys[visited - 1];
        var at = P(_scratch) + 15;
        Set(at, point);
        float height;
        if (DtStatus.Succeeded(NavNative.PolyHeight(Query, _polys[visited - 1], at, &height)))
        {
            point.Y = height;
        }
    }

    private static void SetPoint(HitWallParam hit, Vector3 point)
    {
        hit.hitPos[0] = point.X;
        hit.hitPos[1] = point.Y;
        hit.hitPos[2] = point.Z;
    }

    /// <summary>
    /// The bearing to slide along a wall: from the wall normal's bearing, turned a further 2
    /// degrees away from the wall so the slide does not scrape it; 0 when moving away from it.
    /// </summary>
    private static float WallTangent(Vector3 normal, float bearing)
    {
        var normalBearing = MathfEx.Angle2DEx(Vector3.Zero, normal);
        var a = MathfEx.DeltaAngle(normalBearing, bearing);
        if (a is > 90 and <= 180)
        {
            return MathfEx.ReviseDir(bearing - (a - 90) - 2);
        }
        if (a is > 180 and <= 270)
        {
            return MathfEx.ReviseDir(270 - a + bearing + 2);
        }
        return 0;
    }

    /// <summary>
    /// Probes 1.5 from the centre of the polygon under (<paramref name="x"/>, <paramref name="height"/>,
    /// <paramref name="z"/>) (in) out through the point. Returns 1 with <paramref name="tangent"/>
    /// (out: the bearing to slide along the wall met while moving on <paramref name="bearing"/>, in;
    /// 0 when moving away from it), 2 when the way is open, 0 (tangent 0) when there is no polygon,
    /// the ray fails or hits at once.
    /// </summary>
    public int GetHitWallTangentAngle(float x, float z, float height, float bearing, out float tangent)
    {
        tangent = 0;
        if (Query == 0 || !FindNearestPos(new Vector3(x, height, z), out _, out var polyRef, SnapBox))
        {
            return 0;
        }
        var verts = stackalloc float[Detour.NavMeshBuilder.VertsPerPolygon * 3];
        var count = NavNative.MeshPolyVerts(m_navMesh!.Handle, (uint)polyRef, verts);
        if (count == 0)
        {
            return 0;
        }
        var centre = Vector3.Zero;
        for (var i = 0; i < count; i++)
        {
            centre += Get(verts + i * 3);
        }
        centre /= count;
        var g = MathfEx.Angle2DEx(centre, new Vector3(x, 0, z));
        var end = Ahead(new Vector3(x, 0, z), g, HitProbeLength, 0);
        var s = P(_scratch) + 6;
        var e = s + 3;
        Set(s, centre);
        Set(e, end);
        float t;
        int visited;
        var normal = P(m_hitNormal);
        var status = NavNative.Raycast(Query, (uint)polyRef, s, e, m_normalFilter.Handle, &t, normal, P(_polys),
            &visited, MaxPolys);
        if (!DtStatus.Succeeded(status))
        {
            return 0;
        }
        if (!(t > 0 && t < 1))
        {
            return t > 1 ? 2 : 0;
        }
        tangent = WallTangent(Get(normal), bearing);
        return 1;
    }

    /// <summary>The average into <paramref name="center"/> (out; zero when <paramref name="count"/> is 0)
    /// of the first <paramref name="count"/> (in) vertex numbers of <paramref name="indices"/> (in, not
    /// null, at least count long) in <paramref name="verts"/> (in, not null, x, y, z triples).</summary>
    public static void CalcPolyCenter(out Vector3 center, int[] indices, int count, float[] verts)
    {
        ArgumentNullException.ThrowIfNull(indices);
        ArgumentNullException.ThrowIfNull(verts);
        center = Vector3.Zero;
        for (var i = 0; i < count; i++)
        {
            var v = indices[i] * 3;
            center += new Vector3(verts[v], verts[v + 1], verts[v + 2]);
        }
        if (count > 0)
        {
            center /= count;
        }
    }

    /// <summary>Moves along the surface from <paramref name="start"/> (in, snapped with the 0.5 box) on
    /// <paramref name="bearing"/> (in, degrees) for <paramref name="length"/> (in). True with the point
    /// reached in <paramref name="reached"/> (out); false with <paramref name="start"/> off the mesh or
    /// when the move fails.</summary>
    public bool MoveAlongSurface(Vector3 start, float bearing, float length, out Vector3 reached)
    {
        reached = start;
        var end = Ahead(start, bearing, length, start.Y);
        if (Query == 0 || !FindNearestPos(start, out var snapped, out var startRef, SnapBox))
        {
            return false;
        }
        var s = P(_scratch) + 6;
        var e = s + 3;
        var result = e + 3;
        Set(s, snapped);
        Set(e, end);
        int visited;
        var status = NavNative.MoveAlongSurface(Query, (uint)startRef, s, e, m_normalFilter.Handle, result, P(_polys),
            &visited, MaxPolys);
        if (!DtStatus.Succeeded(status))
        {
            return false;
        }
        reached = Get(result);
        return true;
    }
}
