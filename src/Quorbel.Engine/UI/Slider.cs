/*
 * Keeps a number within two bounds and reports its changes. Pointer presses and drags become a
 * 0..1 fraction, which normalizedValue maps onto the bounds; value_ then clamps, stores and
 * notifies.
 */
using System.Numerics;

namespace Quorbel.Engine;

/// <summary>A value between two bounds, set by dragging across the control or by code.</summary>
public sealed class Slider : Selectable
{
    float min, max = 1, current;
    bool whole;

    public Event<float> onValueChanged { get; } = new();

    /// <summary>
    /// Reassigning current fits it to the new bound, and listeners hear of it if it moves.
    /// </summary>
    public float minValue { get => min; set { if (Set(ref min, value)) value_ = current; } }
    public float maxValue { get => max; set { if (Set(ref max, value)) value_ = current; } }
    public bool wholeNumbers { get => whole; set { if (Set(ref whole, value)) value_ = current; } }

    public float value { get => current; set => value_ = value; }

    float value_
    {
        set
        {
            float v = Clamp(value);
            // Stops repeat events, also when a handler sets the same value again.
            if (v == current) return;
            current = v;
            MarkChanged();
            onValueChanged.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(float v) => Set(ref current, Clamp(v));

    /// <summary>The value as 0..1 between the bounds.</summary>
    public float normalizedValue
    {
        get => max == min ? 0 : (current - min) / (max - min);
        set => this.value = min + Math.Clamp(value, 0, 1) * (max - min);
    }

    float Clamp(float v)
    {
        if (float.IsNaN(v)) v = min;
        // Bounds may be reversed; Math.Clamp throws when its minimum exceeds its maximum.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        if (whole) v = MathF.Round(v);
        return v;
    }

    internal override void PointerDown(Vector2 screen) => PointerDrag(screen);

    internal override void PointerDrag(Vector2 screen)
    {
        var r = rect.WorldRect;
        if (r.width <= 0) return;
        // With xMin 100 and width 200, a pointer at 150 gives 0.25; positions past the edges are
        // clamped by the setter.
        normalizedValue = (screen.X - r.xMin) / r.width;
    }
}
