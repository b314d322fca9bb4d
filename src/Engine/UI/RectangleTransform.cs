using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The transform of a UI object, with a rectangle laid out in its parent's rectangle: the anchors
/// (fractions of the parent's size where the corners are pinned), the pivot (the point of the
/// rectangle that sits at the anchored position, as a fraction of its size), the anchored
/// position (the pivot's offset from the anchor point) and the size delta (size beyond the
/// anchors' span). Added to an object, it replaces the plain transform. It keeps the local
/// position at the anchor point plus the anchored position; a local position written directly
/// (by scripts or tweens) is taken as a new anchored position, so both ways of moving an element
/// work.
/// </summary>
public sealed class RectangleTransform : Transform
{
    [SavedField]
    private Vector2 m_AnchorMin = new(0.5f, 0.5f);

    [SavedField]
    private Vector2 m_AnchorMax = new(0.5f, 0.5f);

    [SavedField]
    private Vector2 m_Pivot = new(0.5f, 0.5f);

    [SavedField]
    private Vector2 m_SizeDelta = new(100f, 100f);

    [SavedField]
    private Vector2 m_AnchoredPosition;

    private Vector2 lastAnchorPoint;
    private Vector2 lastWritten;
    private Transform? lastParent;
    private RectangleTransform? parentRect;
    private bool placed;

    public Vector2 anchorMin
    {
        get => m_AnchorMin;
        set => Change(ref m_AnchorMin, value);
    }

    public Vector2 anchorMax
    {
        get => m_AnchorMax;
        set => Change(ref m_AnchorMax, value);
    }

    public Vector2 pivot
    {
        get => m_Pivot;
        set => Change(ref m_Pivot, value);
    }

    public Vector2 sizeDelta
    {
        get => m_SizeDelta;
        set => Change(ref m_SizeDelta, value);
    }

    /// <summary>The pivot's position relative to the anchor point, in the parent's units.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            Sync();
            return m_AnchoredPosition;
        }

        set
        {
            Sync();
            m_AnchoredPosition = value;
            Sync();
        }
    }

    /// <summary>The rectangle in local coordinates: its pivot is at (0, 0).</summary>
    public Rect rect
    {
        get
        {
            var size = Size();
            return new Rect(-m_Pivot.X * size.X, -m_Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - (sizeDelta * pivot);
        set
        {
            var offset = value - offsetMin;
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + (sizeDelta * (Vector2.One - pivot));
        set
        {
            var offset = value - offsetMax;
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
        }
    }

    /// <summary>The parent's rectangle, when the parent is a UI object.</summary>
    public RectangleTransform? parentRectangleTransform
    {
        get
        {
            RefreshParent();
            return parentRect;
        }
    }

    /// <summary>Sets the size along one axis (0 = x, 1 = y), keeping the anchors.</summary>
    public void SetAxisSize(int axis, float size)
    {
        var parentSize = ParentSize();
        var delta = sizeDelta;
        if (axis == 0)
        {
            delta.X = size - (parentSize.X * (m_AnchorMax.X - m_AnchorMin.X));
        }
        else
        {
            delta.Y = size - (parentSize.Y * (m_AnchorMax.Y - m_AnchorMin.Y));
        }

        sizeDelta = delta;
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Corners in world space (screen pixels under an overlay canvas): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        Sync();
        GetLocalCorners(corners);
        var matrix = localToWorldMatrix;
        for (var i = 0; i < 4; i++)
        {
            corners[i] = Vector3.Transform(corners[i], matrix);
        }
    }

    public void GetLocalCorners(Vector3[] corners) => GetLocalCorners(corners.AsSpan());

    public void GetWorldCorners(Vector3[] corners) => GetWorldCorners(corners.AsSpan());

    /// <summary>
    /// Brings the local position in line with the anchor point and anchored position (after the
    /// parent's size, the anchors or the pivot changed), or takes a directly written local
    /// position as the new anchored position.
    /// </summary>
    // A rectangle moved directly before it was ever placed (a fresh copy laid out at once) is
    // placed from its anchored position first, so that the move counts as a move and is not
    // overwritten by the stored anchored position at the next placement.
    private protected override void BeforeLocalPositionWrite()
    {
        if (!placed)
        {
            Sync();
        }
    }

    public void Sync()
    {
        var parentChanged = RefreshParent();
        var local = localPosition;
        var local2 = new Vector2(local.X, local.Y);
        var anchorPoint = AnchorPoint();
        if (!placed)
        {
            // The stored anchored position (from scene data or a copied original) is the truth.
            placed = true;
        }
        else if (local2 != lastWritten)
        {
            // Moved directly, or re-parented keeping its world position: the local position stays
            // and the anchored position follows it.
            m_AnchoredPosition = local2 - (parentChanged ? anchorPoint : lastAnchorPoint);
        }

        var wanted = anchorPoint + m_AnchoredPosition;
        if (wanted != local2)
        {
            localPosition = new Vector3(wanted, local.Z);
        }

        lastWritten = wanted;
        lastAnchorPoint = anchorPoint;
    }

    internal Vector2 Size()
    {
        var parentSize = ParentSize();
        return (parentSize * (m_AnchorMax - m_AnchorMin)) + m_SizeDelta;
    }

    private Vector2 ParentSize()
    {
        RefreshParent();
        return parentRect?.Size() ?? Vector2.Zero;
    }

    /// <summary>Where the pivot sits in the parent's local space when the anchored position is zero.</summary>
    private Vector2 AnchorPoint()
    {
        if (parentRect is null)
        {
            return Vector2.Zero;
        }

        var parent = parentRect.rect;
        var anchor = m_AnchorMin + ((m_AnchorMax - m_AnchorMin) * m_Pivot);
        return parent.position + (parent.size * anchor);
    }

    private bool RefreshParent()
    {
        var current = parent;
        if (ReferenceEquals(current, lastParent))
        {
            return false;
        }

        lastParent = current;
        parentRect = current as RectangleTransform;
        return true;
    }

    private void Change(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }

        Sync();
        field = value;
        Sync();
    }
}
