using System.Numerics;

namespace Orvane;

/// <summary>
/// A horizontal slider from <see cref="MinValue"/> (left) to <see cref="MaxValue"/> (right). Pressing sets
/// the value under the pointer and starts a drag; dragging follows the pointer; releasing ends the drag.
/// The fill rectangle stretches to the value and the handle sits at it.
/// </summary>
public sealed class Slider : Selectable
{
    /// <summary>Rectangle stretched from the left edge to the value.</summary>
    public UIRect? FillRect;

    /// <summary>Rectangle placed at the value.</summary>
    public UIRect? HandleRect;

    /// <summary>Round values to whole numbers.</summary>
    public bool WholeNumbers;

    [Setting] float min_;
    [Setting] float max_ = 1;
    [Setting] float value_;

    /// <summary>Main thread, step 1: the pointer went down on the slider.</summary>
    public event Action? DragStarted;

    /// <summary>Main thread: the value changed (new value).</summary>
    public event Action<float>? ValueChanged;

    /// <summary>Main thread, step 1: the pointer was released after a drag.</summary>
    public event Action? DragEnded;

    /// <summary>Smallest value (left end).</summary>
    public float MinValue
    {
        get => min_;
        set
        {
            min_ = value;
            Value = value_;
            UpdateVisuals();
        }
    }

    /// <summary>Largest value (right end).</summary>
    public float MaxValue
    {
        get => max_;
        set
        {
            max_ = value;
            Value = value_;
            UpdateVisuals();
        }
    }

    /// <summary>The value, kept between the ends; a new value raises <see cref="ValueChanged"/>.</summary>
    public float Value
    {
        get => value_;
        set
        {
            var v = Clamp(value);
            if (v == value_) return;
            value_ = v;
            UpdateVisuals();
            Raise(ValueChanged, v, nameof(ValueChanged));
        }
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get => max_ == min_ ? 0 : (value_ - min_) / (max_ - min_);
        set => Value = min_ + Math.Clamp(value, 0, 1) * (max_ - min_);
    }

    /// <summary>Sets the value without raising the event.</summary>
    public void SetValueWithoutNotify(float value)
    {
        value_ = Clamp(value);
        UpdateVisuals();
    }

    /// <inheritdoc />
    protected override void OnEnable() => UpdateVisuals();

    /// <inheritdoc />
    protected override void OnPointerDown(Vector2 position)
    {
        Raise(DragStarted, nameof(DragStarted));
        FollowPointer(position);
    }

    /// <inheritdoc />
    protected override void OnPointerDrag(Vector2 position) => FollowPointer(position);

    /// <inheritdoc />
    protected override void OnPointerUp(Vector2 position, bool over) => Raise(DragEnded, nameof(DragEnded));

    void FollowPointer(Vector2 position)
    {
        var r = Rect.CanvasRect;
        if (r.Width <= 0) return;
        NormalizedValue = (position.X - r.X) / r.Width;
    }

    float Clamp(float v)
    {
        float lo = MathF.Min(min_, max_), hi = MathF.Max(min_, max_);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (FillRect is not null)
        {
            FillRect.AnchorMin = FillRect.AnchorMin with { X = 0 };
            FillRect.AnchorMax = FillRect.AnchorMax with { X = n };
        }
        if (HandleRect is not null)
        {
            HandleRect.AnchorMin = HandleRect.AnchorMin with { X = n };
            HandleRect.AnchorMax = HandleRect.AnchorMax with { X = n };
        }
    }
}
