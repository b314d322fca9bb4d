using System.Numerics;
using Engine;

namespace Ostrel;

/// <summary>
/// The glowing ribbon behind a swung weapon. The blade's midpoint (between
/// <see cref="PointStart"/> and <see cref="PointEnd"/>) gives a control point every
/// <see cref="SamplerLen"/>; the Catmull-Rom curve through the last four is sampled into a ring of
/// <see cref="Granularity"/> samples, each becoming a pair of vertices across the blade whose
/// alpha starts at <see cref="GrayoutTime"/> and falls by <see cref="GrayoutSpeed"/> a second.
/// The ribbon is one dynamic mesh in world space, drawn by a renderer of its own.
/// </summary>
public sealed class WeaponTrail : SceneBehaviour
{
    public const int MaxGranularity = 300;

    /// <summary>A squared jump longer than this (about 632 units) is a teleport: the trail starts over rather than draw a streak.</summary>
    public const float JumpSquared = 400000f;

    public Transform? PointStart;

    public Transform? PointEnd;

    public int Granularity = 23;

    public Color MyColor = new(1f, 1f, 1f, 1f);

    public Material? MyMaterial;

    public float SamplerLen = 0.25f;

    public float Delay = 0.2f;

    public bool CanMove;

    public float GrayoutSpeed = 5f;

    public float GrayoutTime = 1f;

    public float mTrailHalfWidth;

    public readonly Vector3[] ControlPoints = new Vector3[4];

    public readonly Vector3[] ControlNormals = new Vector3[4];

    public Vector3[] SamplePositions = [];

    public Vector3[] SampleNormals = [];

    public float[] SampleAlphas = [];

    public int GetControlPointCount;

    public int SampleCount;

    public int pre_segs;

    public float DelayRT;

    public Vector3[] Vertices = [];

    public Color[] Colors = [];

    public Vector2[] UVs = [];

    public bool meshDirty;

    public bool colorDirty;

    public bool needReset = true;

    public bool bdraw;

    private Mesh? mesh;
    private SceneObject? drawer;
    private MeshRenderer? drawerRenderer;

    /// <summary>The ribbon mesh, once drawn.</summary>
    public Mesh? trailMesh => mesh;

    /// <summary>Ring slot of sample number <paramref name="sample"/> since the reset: the ring fills from its last slot backwards.</summary>
    public static int SlotOf(int sample, int granularity) => granularity - 1 - (sample % granularity);

    /// <summary>The slot the newest-first walk starts at.</summary>
    public static int StartSlot(int sampleCount, int granularity) =>
        sampleCount < granularity ? 0 : (granularity - (sampleCount % granularity)) % granularity;

    public void Activate()
    {
        if (!sceneObject.activeSelf)
        {
            sceneObject.SetActive(true);
            needReset = true;
        }
    }

    public void Deactivate() => sceneObject.SetActive(false);

    /// <summary>One frame of following the blade with its two points at <paramref name="s"/> and <paramref name="e"/>.</summary>
    public void Advance(Vector3 s, Vector3 e, float dt)
    {
        var m = (s + e) * 0.5f;
        var across = s - e;
        var d = across.Length() > 0.00001f ? Vector3.Normalize(across) : Vector3.Zero;
        if (!EffectControl.opened)
        {
            sceneObject.SetActive(false);
            return;
        }

        if (needReset)
        {
            Array.Fill(ControlPoints, m);
            Array.Fill(ControlNormals, d);
            needReset = false;
            bdraw = false;
            pre_segs = 0;
            DelayRT = 0f;
            GetControlPointCount = 1;
            SampleCount = 0;
        }

        DelayRT += dt;
        if (DelayRT < Delay)
        {
            Array.Fill(ControlPoints, m);
            Array.Fill(ControlNormals, d);
            return;
        }

        var moved = m - ControlPoints[3];
        if ((!CanMove && SampleCount >= Granularity) || moved.LengthSquared() < (SamplerLen * SamplerLen) + 0.00001f)
        {
            FadeOnly(dt);
            return;
        }

        if (moved.LengthSquared() > JumpSquared)
        {
            needReset = true;
            return;
        }

        var dist = moved.Length();
        var n = (int)(dist / SamplerLen);
        var u = moved / dist;
        var last = ControlPoints[3];
        ControlPoints[0] = ControlPoints[1];
        ControlPoints[1] = ControlPoints[2];
        ControlPoints[2] = last;
        ControlPoints[3] = last + (u * SamplerLen * n);
        ControlNormals[0] = ControlNormals[1];
        ControlNormals[1] = ControlNormals[2];
        ControlNormals[2] = ControlNormals[3];
        ControlNormals[3] = d;
        GetControlPointCount++;
        if (GetControlPointCount < 4)
        {
            return;
        }

        if (pre_segs == 0)
        {
            pre_segs = n;
            return;
        }

        for (var i = 1; i <= pre_segs; i++)
        {
            var f = i / (float)pre_segs;
            var slot = SlotOf(SampleCount, Granularity);
            SamplePositions[slot] = CatmullRom.At(ControlPoints[0], ControlPoints[1], ControlPoints[2], ControlPoints[3], f);
            var normal = CatmullRom.At(ControlNormals[0], ControlNormals[1], ControlNormals[2], ControlNormals[3], f);
            SampleNormals[slot] = normal.Length() > 0.00001f ? Vector3.Normalize(normal) : Vector3.Zero;
            SampleAlphas[slot] = GrayoutTime;
            SampleCount++;
        }

        pre_segs = n;
        if (SampleCount < Granularity)
        {
            for (var slot = 0; slot < Granularity - SampleCount; slot++)
            {
                SamplePositions[slot] = ControlPoints[3];
                SampleNormals[slot] = d;
                SampleAlphas[slot] = GrayoutTime;
            }
        }

        var start = StartSlot(SampleCount, Granularity);
        for (var k = 0; k < Granularity; k++)
        {
            var slot = (start + k) % Granularity;
            SampleAlphas[slot] -= GrayoutSpeed * dt;
            var a = Math.Clamp(SampleAlphas[slot], 0f, 1f);
            var v = k / (float)(Granularity - 1);
            var half = SampleNormals[slot] * mTrailHalfWidth;
            Vertices[2 * k] = SamplePositions[slot] - half;
            Vertices[(2 * k) + 1] = SamplePositions[slot] + half;
            UVs[2 * k] = new Vector2(0f, v);
            UVs[(2 * k) + 1] = new Vector2(1f, v);
            Colors[2 * k] = Colors[(2 * k) + 1] = MyColor with { a = a };
        }

        meshDirty = true;
        bdraw = true;
    }

    /// <summary>Puts the ribbon into its mesh when it changed; returns whether there is one to draw.</summary>
    public bool UpdateMesh()
    {
        if (!bdraw)
        {
            return false;
        }

        if (meshDirty)
        {
            var first = mesh is null;
            if (mesh is null)
            {
                mesh = new Mesh(name + " trail");
                mesh.MarkDynamic();
            }

            mesh.SetVertices(Vertices);
            mesh.SetUVs(UVs);
            mesh.SetColors(Colors);
            if (first)
            {
                var triangles = new int[(Granularity - 1) * 6];
                for (var k = 0; k < Granularity - 1; k++)
                {
                    triangles[(k * 6) + 0] = (2 * k) + 2;
                    triangles[(k * 6) + 1] = (2 * k) + 3;
                    triangles[(k * 6) + 2] = 2 * k;
                    triangles[(k * 6) + 3] = (2 * k) + 3;
                    triangles[(k * 6) + 4] = (2 * k) + 1;
                    triangles[(k * 6) + 5] = 2 * k;
                }

                mesh.SetTriangles(triangles);
            }

            meshDirty = false;
            colorDirty = false;
        }
        else if (colorDirty)
        {
            mesh!.SetColors(Colors);
            colorDirty = false;
        }

        return true;
    }

    protected override void Start()
    {
        Granularity = Math.Clamp(Granularity, 2, MaxGranularity);
        if (PointStart is not null && PointEnd is not null)
        {
            mTrailHalfWidth = (PointStart.position - PointEnd.position).Length() * 0.5f;
        }

        SamplePositions = new Vector3[Granularity];
        SampleNormals = new Vector3[Granularity];
        SampleAlphas = new float[Granularity];
        Vertices = new Vector3[Granularity * 2];
        Colors = new Color[Granularity * 2];
        UVs = new Vector2[Granularity * 2];
    }

    protected override void OnEnable() => needReset = true;

    protected override void OnDisable()
    {
        bdraw = false;
        if (drawerRenderer)
        {
            drawerRenderer!.enabled = false;
        }
    }

    protected override void OnDestroy()
    {
        if (drawer)
        {
            DestroyAtOnce(drawer);
        }

        if (mesh)
        {
            DestroyAtOnce(mesh);
        }
    }

    protected override void Update()
    {
        if (PointStart is null || PointEnd is null || SampleAlphas.Length == 0)
        {
            return;
        }

        Advance(PointStart.position, PointEnd.position, Time.frameDuration);
    }

    protected override void LateUpdate()
    {
        var draw = UpdateMesh();
        if (draw && drawer is null)
        {
            // The ribbon's vertices are in world space: a renderer of its own at the world's
            // origin draws it with the identity transform, on the weapon's layer.
            drawer = new SceneObject(name + " trail") { layer = sceneObject.layer };
            drawer.AddComponent<MeshFilter>().sharedMesh = mesh;
            drawerRenderer = drawer.AddComponent<MeshRenderer>();
            drawerRenderer.sharedMaterial = MyMaterial;
        }

        if (drawerRenderer)
        {
            drawerRenderer!.enabled = draw;
        }
    }

    private void FadeOnly(float dt)
    {
        var start = StartSlot(SampleCount, Granularity);
        for (var k = 0; k < Granularity; k++)
        {
            var slot = (start + k) % Granularity;
            SampleAlphas[slot] -= GrayoutSpeed * dt;
            Colors[2 * k] = Colors[(2 * k) + 1] = MyColor with { a = Math.Clamp(SampleAlphas[slot], 0f, 1f) };
        }

        colorDirty = true;
    }
}
