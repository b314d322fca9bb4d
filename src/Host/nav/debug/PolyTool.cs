using Engine;

namespace Ostrel;

/// <summary>
/// Shows one polygon of the mesh's debug view with a material chosen from its flags. Edits of
/// the flags here change this component only, never the polygon in the mesh.
/// </summary>
public sealed class PolyTool : SceneBehaviour
{
    public const string WalkMaterial = "Packages/Materials/Walk";
    public const string JumpMaterial = "Packages/Materials/Jump";
    public const string DisableMaterial = "Packages/Materials/Disable";
    public const string SwimMaterial = "Packages/Materials/Swim";

    public int m_areas;
    public ushort m_flags = 1;
    public int m_tileIndex;
    public long m_polyRef;
    public NavDebugGeometry? m_polyMesh;
    public string m_matWalk = WalkMaterial;
    public string m_matJump = JumpMaterial;
    public string m_matDisable = DisableMaterial;
    public string m_matSwim = SwimMaterial;

    /// <summary>The material the flags call for, or none.</summary>
    public string? SharedMaterial { get; private set; }

    public int AreasType
    {
        get => m_areas;
        set => m_areas = value;
    }

    public ushort ActionFlags
    {
        get => m_flags;
        set
        {
            if (m_flags != value)
            {
                m_flags = value;
                FlushFlags();
            }
        }
    }

    public int TileIndex
    {
        get => m_tileIndex;
        set => m_tileIndex = value;
    }

    public long PolyRef
    {
        get => m_polyRef;
        set => m_polyRef = value;
    }

    public NavDebugGeometry? PolyMesh
    {
        get => m_polyMesh;
        set => m_polyMesh = value;
    }

    /// <summary>Takes the polygon's area and flags from the mesh and applies the material.</summary>
    public void Init(long polyRef, NavDebugGeometry mesh, NavMesh navMesh)
    {
        ArgumentNullException.ThrowIfNull(navMesh);
        m_polyRef = polyRef;
        m_polyMesh = mesh;
        if (navMesh.TryLocate(polyRef, out var tile, out _))
        {
            m_tileIndex = tile;
        }
        if (DtStatus.Succeeded(navMesh.GetPolyArea(polyRef, out var area)))
        {
            m_areas = area;
        }
        if (DtStatus.Succeeded(navMesh.GetPolyFlags(polyRef, out var flags)))
        {
            m_flags = flags;
        }
        FlushFlags();
    }

    /// <summary>Disabled first, then jump (crossing forbidden and walkable), swim, walk; else none.</summary>
    public void FlushFlags()
    {
        SharedMaterial = CheckFlag(SamplePolyFlags.SAMPLE_POLYFLAGS_DISABLED) ? m_matDisable
            : CheckFlag(SamplePolyFlags.SAMPLE_POLYFLAGS_FORBIT_ACROSS) && CheckFlag(SamplePolyFlags.SAMPLE_POLYFLAGS_WALK) ? m_matJump
            : CheckFlag(SamplePolyFlags.SAMPLE_POLYFLAGS_SWIM) ? m_matSwim
            : CheckFlag(SamplePolyFlags.SAMPLE_POLYFLAGS_WALK) ? m_matWalk
            : null;
    }

    /// <summary>Sets a flag; crossing forbidden also makes the polygon walkable.</summary>
    public void AddFlag(SamplePolyFlags flag)
    {
        ActionFlags = (ushort)(m_flags | (ushort)flag);
        if (flag == SamplePolyFlags.SAMPLE_POLYFLAGS_FORBIT_ACROSS)
        {
            ActionFlags = (ushort)(m_flags | (ushort)SamplePolyFlags.SAMPLE_POLYFLAGS_WALK);
        }
    }

    /// <summary>Clears a flag; clearing walkable also clears crossing forbidden.</summary>
    public void DelFlag(SamplePolyFlags flag)
    {
        ActionFlags = (ushort)(m_flags & ~(ushort)flag);
        if (flag == SamplePolyFlags.SAMPLE_POLYFLAGS_WALK)
        {
            ActionFlags = (ushort)(m_flags & ~(ushort)SamplePolyFlags.SAMPLE_POLYFLAGS_FORBIT_ACROSS);
        }
    }

    public bool CheckFlag(SamplePolyFlags flag) => (m_flags & (ushort)flag) != 0;

    public void ChangeFlag(SamplePolyFlags flag, bool set)
    {
        if (set)
        {
            AddFlag(flag);
        }
        else
        {
            DelFlag(flag);
        }
    }
}
