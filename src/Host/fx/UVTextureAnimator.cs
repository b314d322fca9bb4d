using System.Collections;
using System.Numerics;
using Engine;

namespace Ostrel;

/// <summary>
/// A flip-book over a sprite sheet of <see cref="Rows"/> × <see cref="Columns"/> frames at
/// <see cref="Fps"/> frames a second, on the main texture (and the bump and height maps when
/// asked): the listed materials directly, or else the renderer's own copy. It steps only while
/// its renderer is seen; not looping, it stops after one round.
/// </summary>
public sealed class UVTextureAnimator : SceneBehaviour, IVisibilityListener
{
    private static readonly string[] MainOnly = ["_MainTex"];
    private static readonly string[] WithMaps = ["_MainTex", "_BumpMap", "_HeightMap"];

    public List<Material> AnimatedMaterialsNotInstance = [];

    public int Rows = 4;

    public int Columns = 4;

    public float Fps = 20f;

    public int OffsetMat;

    public Vector2 SelfTiling;

    public bool IsLoop = true;

    public bool IsReverse;

    public bool IsRandomOffsetForInctance;

    public bool IsBump;

    public bool IsHeight;

    public bool isInizialised;

    public int index;

    public int count;

    public int allCount;

    public float deltaFps;

    public bool isVisible;

    public bool isCorutineStarted;

    private Material? own;
    private bool enabledBefore;
    private ResumeAfterGameTime? wait;

    /// <summary>The texture offset of frame <paramref name="frame"/>: its column across, its row down from the top.</summary>
    public static Vector2 FrameOffset(int frame, int rows, int columns) =>
        new((frame % columns) / (float)columns, 1f - ((frame / columns) / (float)rows));

    /// <summary>The frame material <paramref name="materialIndex"/> shows after a step (with listed materials).</summary>
    public int FrameOfMaterial(int materialIndex) => ((OffsetMat * materialIndex) + index) % count;

    /// <summary>The frame the own material shows after a step.</summary>
    public int FrameOfOwn() => IsRandomOffsetForInctance ? OffsetMat + index : index;

    /// <summary>One frame further (one back when reversed), wrapping past the last.</summary>
    public void Step()
    {
        allCount++;
        index += IsReverse ? -1 : 1;
        if (index >= count)
        {
            index = 0;
        }

        if (AnimatedMaterialsNotInstance.Count > 0)
        {
            for (var k = 0; k < AnimatedMaterialsNotInstance.Count; k++)
            {
                SetOffset(AnimatedMaterialsNotInstance[k], FrameOffset(FrameOfMaterial(k), Rows, Columns));
            }
        }
        else if (own is not null)
        {
            SetOffset(own, FrameOffset(FrameOfOwn(), Rows, Columns));
        }
    }

    /// <summary>Back to the first frame with the tile size applied.</summary>
    public void SetUp()
    {
        deltaFps = 1f / Fps;
        wait = new ResumeAfterGameTime(deltaFps);
        count = Rows * Columns;
        index = Columns - 1;
        allCount = 0;
        OffsetMat = IsRandomOffsetForInctance ? Random.Shared.Next(0, count) : OffsetMat % count;
        var tile = SelfTiling == Vector2.Zero ? new Vector2(1f / Columns, 1f / Rows) : SelfTiling;
        if (AnimatedMaterialsNotInstance.Count > 0)
        {
            foreach (var material in AnimatedMaterialsNotInstance)
            {
                foreach (var texture in Textures())
                {
                    material.SetTextureScale(texture, tile);
                    material.SetTextureOffset(texture, Vector2.Zero);
                }
            }
        }
        else if (own is not null)
        {
            foreach (var texture in Textures())
            {
                own.SetTextureScale(texture, tile);
                own.SetTextureOffset(texture, FrameOffset(index, Rows, Columns));
            }
        }
    }

    public void BecameVisible(Renderer renderer)
    {
        isVisible = true;
        StartFrames();
    }

    public void BecameInvisible(Renderer renderer) => isVisible = false;

    protected override void Awake()
    {
        if (AnimatedMaterialsNotInstance.Count == 0 && GetComponent<Renderer>() is { } renderer)
        {
            own = renderer.material;
            renderer.AddVisibilityListener(this);
        }

        SetUp();
        isInizialised = true;
    }

    protected override void OnEnable()
    {
        if (!isInizialised)
        {
            return;
        }

        // The creation already set it up for the first enable.
        if (enabledBefore)
        {
            SetUp();
        }

        enabledBefore = true;

        isVisible = true;
        StartFrames();
    }

    protected override void OnDisable()
    {
        isVisible = false;
        isCorutineStarted = false;
        StopAllRoutines();
    }

    private void StartFrames()
    {
        if (isCorutineStarted || !isActiveAndEnabled)
        {
            return;
        }

        isCorutineStarted = true;
        StartRoutine(Frames());
    }

    private IEnumerator Frames()
    {
        while (isVisible && (IsLoop || allCount != count))
        {
            Step();
            if (!IsLoop && allCount == count)
            {
                break;
            }

            yield return wait;
        }

        isCorutineStarted = false;
    }

    private string[] Textures() => IsBump || IsHeight ? WithMaps : MainOnly;

    private void SetOffset(Material material, Vector2 offset)
    {
        foreach (var texture in Textures())
        {
            material.SetTextureOffset(texture, offset);
        }
    }
}
