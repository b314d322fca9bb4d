/*
 * Keeps one number inside a range and mirrors it in the anchors of a fill and a handle rectangle.
 * Each route to a new value ends in Set, which clamps, optionally rounds, stores, redraws and, if
 * asked, raises the event. Presses and drags get there through SetFromPointer and the
 * normalizedValue setter, while the range and whole-number setters send the stored value through
 * again. UpdateVisuals never changes the value.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, shown by stretching
/// <see cref="fillRect"/> and moving <see cref="handleRect"/> along <see cref="direction"/>, and
/// set by pressing or dragging along the control (progress bars leave it not interactable).
/// </summary>
public class Slider : InteractiveControl, IDragReceiver, IDragPressReceiver
{
    [SavedField]
    private RectangleTransform? m_FillRect;

    [SavedField]
    private RectangleTransform? m_HandleRect;

    [SavedField]
    private SliderDirection m_Direction;

    [SavedField]
    private float m_MinValue;

    [SavedField]
    private float m_MaxValue = 1f;

    [SavedField]
    private bool m_WholeNumbers;

    [SavedField]
    private float m_Value;

    public ControlEvent<float> onValueChanged { get; set; } = new();

    public RectangleTransform? fillRect
    {
        get => m_FillRect;
        set
        {
            m_FillRect = value;
            UpdateVisuals();
        }
    }

    public RectangleTransform? handleRect
    {
        get => m_HandleRect;
        set
        {
            m_HandleRect = value;
            UpdateVisuals();
        }
    }

    public SliderDirection direction
    {
        get => m_Direction;
        set
        {
            m_Direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>
    /// Moving a bound can change the value and raise the event: in a range up to 10, a value of 2
    /// becomes 5 when the minimum is raised to 5.
    /// </summary>
    public float minValue
    {
        get => m_MinValue;
        set
        {
            m_MinValue = value;
            Set(m_Value, true);
        }
    }

    public float maxValue
    {
        get => m_MaxValue;
        set
        {
            m_MaxValue = value;
            Set(m_Value, true);
        }
    }

    public bool wholeNumbers
    {
        get => m_WholeNumbers;
        set
        {
            m_WholeNumbers = value;
            Set(m_Value, true);
        }
    }

    public float value
    {
        get => m_Value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float normalizedValue
    {
        // Equal bounds give 0 instead of a division by zero. A range that runs downwards also
        // works: from 10 to 0, a value of 7.5 gives -2.5 / -10 = 0.25.
        get => MathF.Abs(m_MaxValue - m_MinValue) < float.Epsilon ? 0f : Math.Clamp((m_Value - m_MinValue) / (m_MaxValue - m_MinValue), 0f, 1f);
        set => this.value = float.Lerp(m_MinValue, m_MaxValue, Math.Clamp(value, 0f, 1f));
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    public override void OnPointerDown(PointerEvent eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button == InputButton.Left && IsInteractable())
        {
            SetFromPointer(eventData);
        }
    }

    /// <summary>
    /// EventSystem.Press turns the threshold on before it sends the drag press call, so clearing it
    /// here holds for this press and the drag starts with the first movement.
    /// </summary>
    public void OnDragPress(PointerEvent eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEvent eventData)
    {
        if (eventData.button == InputButton.Left && isActiveAndEnabled && IsInteractable())
        {
            SetFromPointer(eventData);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // A stored value outside the range is pulled in here without listeners being told.
        Set(m_Value, false);
        UpdateVisuals();
    }

    private bool vertical => m_Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    private bool reversed => m_Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void SetFromPointer(PointerEvent eventData)
    {
        // The track is the parent of the handle, or of the fill when there is no handle, since
        // their anchors are fractions of that parent. Without such a parent the control's own
        // rectangle is used.
        var area = (m_HandleRect ?? m_FillRect)?.parentRectangleTransform ?? transform as RectangleTransform;
        if (area is null || !RectangleTransformMath.ScreenPointToLocalPointInRectangle(area, eventData.position, eventData.pressEventCamera, out var local))
        {
            return;
        }

        var r = area.rect;
        // With xMin -50 and width 200, a local X of 0 gives 50 / 200 = 0.25. The minimum divisor
        // covers a rectangle of no size, and the normalizedValue setter clamps positions past
        // either end.
        var t = vertical ? (local.Y - r.yMin) / Math.Max(r.height, 1e-5f) : (local.X - r.xMin) / Math.Max(r.width, 1e-5f);
        normalizedValue = reversed ? 1f - t : t;
    }

    private void Set(float input, bool notify)
    {
        // Math.Clamp throws when its lower bound exceeds its upper one, so the bounds are put in
        // order first.
        var clamped = Math.Clamp(input, MathF.Min(m_MinValue, m_MaxValue), MathF.Max(m_MinValue, m_MaxValue));
        if (m_WholeNumbers)
        {
            clamped = MathF.Round(clamped);
        }

        // An unchanged value still needs a redraw because the range may have moved: 5 in 0..10
        // sits at 0.5, but at 0.25 once the maximum is 20.
        if (clamped == m_Value)
        {
            UpdateVisuals();
            return;
        }

        m_Value = clamped;
        UpdateVisuals();
        if (notify)
        {
            onValueChanged.Invoke(clamped);
        }
    }

    private void UpdateVisuals()
    {
        var n = reversed ? 1f - normalizedValue : normalizedValue;
        var axis = vertical ? 1 : 0;
        if (m_FillRect is not null && m_FillRect)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // The fill grows from the end where the value is lowest. At 0.25, left to right spans
            // 0..0.25 and right to left spans 0.75..1.
            if (reversed)
            {
                Put(ref min, axis, n);
            }
            else
            {
                Put(ref max, axis, n);
            }

            m_FillRect.anchorMin = min;
            m_FillRect.anchorMax = max;
        }

        if (m_HandleRect is not null && m_HandleRect)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // Both anchors meet at one point along the axis, so the handle moves without
            // stretching, while across the axis it still spans the parent.
            Put(ref min, axis, n);
            Put(ref max, axis, n);
            m_HandleRect.anchorMin = min;
            m_HandleRect.anchorMax = max;
        }
    }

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
