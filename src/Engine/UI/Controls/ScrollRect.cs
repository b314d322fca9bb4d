/*
 * Moves a content rectangle within a viewport by writing its anchoredPosition. Drag and wheel
 * handlers set the position at once, while LateUpdate does the rest over time: coasting, springing
 * back, clamping, measuring drag velocity and raising onValueChanged. Both rely on Offset, which
 * measures the correction that brings the content back in bounds, and on ContentBounds, which
 * expresses the content in viewport space. A drag needs OnBeginDrag to succeed first, since OnDrag
 * works from the start points stored there, and the dragging flag keeps LateUpdate from pulling
 * against the pointer.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Scrolls <see cref="content"/> inside <see cref="viewport"/> by dragging and with the wheel:
/// the content follows the pointer, keeps moving after release with a decaying
/// <see cref="velocity"/> (inertia), and is held inside the viewport by
/// <see cref="movementType"/> (clamped at the edges, or pulled back elastically). The normalised
/// position runs 0..1 from the content's left/bottom edge to its right/top edge.
/// </summary>
public class ScrollRect : SceneBehaviour, IDragPressReceiver, IBeginDragReceiver, IDragReceiver, IEndDragReceiver, IScrollReceiver
{
    [SavedField]
    private RectangleTransform? m_Content;

    [SavedField]
    private RectangleTransform? m_Viewport;

    [SavedField]
    private bool m_Horizontal = true;

    [SavedField]
    private bool m_Vertical = true;

    [SavedField]
    private MovementType m_MovementType = MovementType.Elastic;

    [SavedField]
    private float m_Elasticity = 0.1f;

    [SavedField]
    private bool m_Inertia = true;

    [SavedField]
    private float m_DecelerationRate = 0.135f;

    [SavedField]
    private float m_ScrollSensitivity = 1f;

    /// <summary>
    /// Pointer (viewport space) and content position when the drag began; OnDrag adds the pointer's
    /// total travel to the latter.
    /// </summary>
    private Vector2 pointerStart;
    private Vector2 contentStart;
    /// <summary>
    /// Content position seen by the last LateUpdate, used for both drag velocity and change
    /// detection; meaningless until hasPrevious is true.
    /// </summary>
    private Vector2 previousPosition;
    private bool dragging;
    private bool hasPrevious;

    public ControlEvent<Vector2> onValueChanged { get; set; } = new();

    public RectangleTransform? content
    {
        get => m_Content;
        set => m_Content = value;
    }

    /// <summary>The visible area; by default this object's own rectangle.</summary>
    public RectangleTransform? viewport
    {
        get => m_Viewport;
        set => m_Viewport = value;
    }

    public bool horizontal
    {
        get => m_Horizontal;
        set => m_Horizontal = value;
    }

    public bool vertical
    {
        get => m_Vertical;
        set => m_Vertical = value;
    }

    public MovementType movementType
    {
        get => m_MovementType;
        set => m_MovementType = value;
    }

    /// <summary>Seconds the content takes to spring back (elastic movement).</summary>
    public float elasticity
    {
        get => m_Elasticity;
        set => m_Elasticity = value;
    }

    public bool inertia
    {
        get => m_Inertia;
        set => m_Inertia = value;
    }

    /// <summary>Fraction of the velocity left after one second.</summary>
    public float decelerationRate
    {
        get => m_DecelerationRate;
        set => m_DecelerationRate = value;
    }

    public float scrollSensitivity
    {
        get => m_ScrollSensitivity;
        set => m_ScrollSensitivity = value;
    }

    /// <summary>Units per second the content moves after a drag.</summary>
    public Vector2 velocity { get; set; }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            // The axes are set in turn, and the second call measures the bounds again after the
            // first has moved the content.
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    /// <summary>
    /// Bounds, pointer conversion and view size all go through this, so they share one coordinate
    /// space whether or not a viewport is assigned.
    /// </summary>
    private RectangleTransform viewRect => m_Viewport ?? RectangleMask.RectangleTransformOf(this);

    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>
    /// Stops coasting content at the press. Content past an edge can still spring back until
    /// dragging starts.
    /// </summary>
    public virtual void OnDragPress(PointerEvent eventData) => velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEvent eventData)
    {
        if (eventData.button != InputButton.Left || !isActiveAndEnabled || m_Content is null)
        {
            return;
        }

        // If the pointer can't be mapped to the viewport, dragging stays false and later OnDrag
        // calls do nothing.
        if (!RectangleTransformMath.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out pointerStart))
        {
            return;
        }

        contentStart = m_Content.anchoredPosition;
        dragging = true;
    }

    public virtual void OnDrag(PointerEvent eventData)
    {
        if (!dragging || eventData.button != InputButton.Left || !isActiveAndEnabled || m_Content is null)
        {
            return;
        }

        if (!RectangleTransformMath.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var cursor))
        {
            return;
        }

        // Computed from the drag's start rather than the last frame, so the rubber-band reduction
        // below doesn't accumulate from one event to the next.
        var position = contentStart + (cursor - pointerStart);
        // Offset measures the content where it stands now, so it is given the step to the wanted
        // position, not the position itself. Adding the result puts the content exactly in bounds.
        var offset = Offset(position - m_Content.anchoredPosition);
        position += offset;
        if (m_MovementType == MovementType.Elastic)
        {
            // Elastic movement gives back part of the overshoot just removed. With a view 200 wide
            // and a pull 100 past the left edge, offset.X is -100 and RubberDelta returns about
            // -43, so the content ends 43 units past the edge. The result approaches the view size
            // but doesn't reach it.
            var view = viewRect.rect.size;
            if (offset.X != 0)
            {
                position.X -= RubberDelta(offset.X, view.X);
            }

            if (offset.Y != 0)
            {
                position.Y -= RubberDelta(offset.Y, view.Y);
            }
        }

        SetContentPosition(position);
    }

    public virtual void OnEndDrag(PointerEvent eventData)
    {
        if (eventData.button == InputButton.Left)
        {
            // Velocity is kept, so LateUpdate carries on with the speed gathered during the drag.
            dragging = false;
        }
    }

    public virtual void OnScroll(PointerEvent eventData)
    {
        if (!isActiveAndEnabled || m_Content is null)
        {
            return;
        }

        var delta = eventData.scrollDelta;
        // Flipped so that both axes share a sign when one stands in for the other below; a
        // wheel-up Y of 1 becomes -1, which lowers the content by one step.
        delta.Y *= -1;
        // With a single scrolling axis, the stronger wheel direction drives it, so a vertical
        // wheel also scrolls a horizontal-only list.
        if (m_Vertical && !m_Horizontal && MathF.Abs(delta.X) > MathF.Abs(delta.Y))
        {
            delta.Y = delta.X;
        }

        if (m_Horizontal && !m_Vertical && MathF.Abs(delta.Y) > MathF.Abs(delta.X))
        {
            delta.X = delta.Y;
        }

        // Wheel up shows what lies above: the content moves down.
        var position = m_Content.anchoredPosition + new Vector2(-delta.X, delta.Y) * m_ScrollSensitivity;
        // Only clamped movement is corrected here. Elastic content may overshoot from the wheel
        // and is sprung back by LateUpdate.
        if (m_MovementType == MovementType.Clamped)
        {
            position += Offset(position - m_Content.anchoredPosition);
        }

        SetContentPosition(position);
    }

    protected override void LateUpdate()
    {
        if (m_Content is null || !m_Content)
        {
            return;
        }

        var dt = Time.realFrameDuration;
        // A zero delta asks how far out of bounds the content is already, for instance after a
        // drag, a wheel step or a change of size.
        var offset = Offset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero) && dt > 0)
        {
            var position = m_Content.anchoredPosition;
            var v = velocity;
            for (var axis = 0; axis < 2; axis++)
            {
                var p = Get(position, axis);
                var speed = Get(v, axis);
                var off = Get(offset, axis);
                // Axes are handled separately: one may spring back from an edge while the other
                // coasts.
                if (m_MovementType == MovementType.Elastic && off != 0)
                {
                    p = SmoothDamp(p, p + off, ref speed, m_Elasticity, dt);
                    if (MathF.Abs(speed) < 1)
                    {
                        speed = 0;
                    }
                }
                else if (m_Inertia)
                {
                    // Raising the rate to the elapsed time makes the decay independent of frame
                    // rate. At 0.135, a speed of 1000 falls to about 819 after 0.1 seconds.
                    speed *= MathF.Pow(m_DecelerationRate, dt);
                    // The decay alone would not reach zero, so speeds under 1 unit per second are
                    // cut off to let the movement finish.
                    if (MathF.Abs(speed) < 1)
                    {
                        speed = 0;
                    }

                    p += speed * dt;
                }
                else
                {
                    speed = 0;
                }

                Put(ref position, axis, p);
                Put(ref v, axis, speed);
            }

            velocity = v;
            if (m_MovementType == MovementType.Clamped)
            {
                // Coasting may have carried the content past an edge, so the new position is
                // corrected before it is written.
                offset = Offset(position - m_Content.anchoredPosition);
                position += offset;
            }

            SetContentPosition(position);
        }

        // Blends towards the speed measured since the last frame, which smooths jitter and lets
        // velocity fade if the pointer rests before release. At 0.02 seconds the weight is 0.2;
        // from 0.1 seconds up it is capped at 1.
        if (dragging && m_Inertia && dt > 0 && hasPrevious)
        {
            var moved = (m_Content.anchoredPosition - previousPosition) / dt;
            velocity = Vector2.Lerp(velocity, moved, Math.Min(1f, dt * 10));
        }

        var now = m_Content.anchoredPosition;
        // Comparing positions between frames also catches moves made through normalizedPosition or
        // directly on the content, and reports several moves in a frame once.
        if (hasPrevious && now != previousPosition)
        {
            onValueChanged.Invoke(normalizedPosition);
        }

        // Stores the position read before the listeners ran, so a move made by a listener is
        // noticed next frame.
        previousPosition = now;
        hasPrevious = true;
    }

    protected override void OnDisable()
    {
        // Ends the drag as well, so OnDrag is ignored after re-enabling until a new drag begins.
        dragging = false;
        velocity = Vector2.Zero;
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to lie within the viewport.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        if (m_MovementType == MovementType.Unrestricted || m_Content is null)
        {
            return Vector2.Zero;
        }

        var (contentMin, contentMax) = ContentBounds();
        var view = viewRect.rect;
        var offset = Vector2.Zero;
        for (var axis = 0; axis < 2; axis++)
        {
            // A locked axis keeps a zero offset, so it is neither clamped nor sprung.
            if (axis == 0 ? !m_Horizontal : !m_Vertical)
            {
                continue;
            }

            var min = Get(contentMin, axis) + Get(delta, axis);
            var max = Get(contentMax, axis) + Get(delta, axis);
            var viewMin = axis == 0 ? view.xMin : view.yMin;
            var viewMax = axis == 0 ? view.xMax : view.yMax;
            var size = max - min;
            var viewSize = viewMax - viewMin;
            float o = 0;
            // Example for the larger case: with a view of 0..200 and content at 30..530, a gap of
            // 30 shows at the low edge and the offset is -30.
            if (size <= viewSize)
            {
                // Smaller than the view: it stays against the view's top (or left) edge.
                o = axis == 0 ? viewMin - min : viewMax - max;
            }
            else if (min > viewMin)
            {
                o = viewMin - min;
            }
            else if (max < viewMax)
            {
                o = viewMax - max;
            }

            Put(ref offset, axis, o);
        }

        return offset;
    }

    /// <summary>The content's rectangle in the viewport's local space.</summary>
    private (Vector2 Min, Vector2 Max) ContentBounds()
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        // Callers must have checked that the content isn't null.
        m_Content!.GetWorldCorners(corners);
        var toView = viewRect.transform.worldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        // Taking the extremes of the four corners gives an axis-aligned box even if the content is
        // rotated relative to the viewport.
        foreach (var corner in corners)
        {
            var p = Vector3.Transform(corner, toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        return (min, max);
    }

    private float GetNormalized(int axis)
    {
        if (m_Content is null)
        {
            return 0;
        }

        var (min, max) = ContentBounds();
        var view = viewRect.rect;
        var size = Get(max, axis) - Get(min, axis);
        var viewSize = axis == 0 ? view.width : view.height;
        var viewMin = axis == 0 ? view.xMin : view.yMin;
        // Content that fits has no scroll range, so the answer is only 0 or 1; this also avoids
        // dividing by zero when the sizes match.
        if (size <= viewSize)
        {
            return Get(min, axis) < viewMin ? 1f : 0f;
        }

        // With a view of 0..200 and content at -100..400, 100 of the 300 hidden units lie before
        // the view, giving 0.33.
        return (viewMin - Get(min, axis)) / (size - viewSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (m_Content is null)
        {
            return;
        }

        var (min, max) = ContentBounds();
        var view = viewRect.rect;
        var size = Get(max, axis) - Get(min, axis);
        var viewSize = axis == 0 ? view.width : view.height;
        var viewMin = axis == 0 ? view.xMin : view.yMin;
        // Inverse of GetNormalized: for that same content, 0.5 wants the low edge at -150, a shift
        // of -50. The value isn't limited to 0..1; LateUpdate corrects an overshoot on an enabled
        // axis unless movement is unrestricted.
        var wantedMin = viewMin - (value * (size - viewSize));
        var position = m_Content.anchoredPosition;
        Put(ref position, axis, Get(position, axis) + (wantedMin - Get(min, axis)));
        // Written directly, not through SetContentPosition, so this moves an axis even when
        // scrolling on it is switched off.
        m_Content.anchoredPosition = position;
        velocity = Vector2.Zero;
    }

    private void SetContentPosition(Vector2 position)
    {
        var current = m_Content!.anchoredPosition;
        // Restores the current coordinate of a locked axis, so callers can compute both axes
        // freely.
        if (!m_Horizontal)
        {
            position.X = current.X;
        }

        if (!m_Vertical)
        {
            position.Y = current.Y;
        }

        if (position != current)
        {
            m_Content.anchoredPosition = position;
        }
    }

    /// <summary>How far a pull of <paramref name="overStretching"/> actually moves: ever less the further it goes.</summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - (1 / ((MathF.Abs(overStretching) * 0.55f / Math.Max(viewSize, 1e-5f)) + 1))) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring towards <paramref name="target"/>.</summary>
    private static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        // The floor keeps an elasticity of zero from dividing by zero; the spring then just snaps
        // back almost at once.
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        // A polynomial approximation of e to the power -x, which stays between 0 and 1 for long
        // frames, so the spring doesn't blow up.
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        // From 0 towards 10 at rest, with smoothTime 0.1 and dt 0.02, temp is -4, the result about
        // 0.62 and the speed about 54.
        var temp = (speed + (omega * change)) * dt;
        speed = (speed - (omega * temp)) * exp;
        var result = target + ((change + temp) * exp);
        // True when the step passed the target; it then lands exactly there, and the speed becomes
        // zero.
        if ((target - current > 0) == (result > target))
        {
            result = target;
            speed = (result - target) / dt;
        }

        return result;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Put(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }
}
