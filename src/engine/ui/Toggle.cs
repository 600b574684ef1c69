using System.Numerics;

namespace Orvane;

/// <summary>An on/off switch: a click flips <see cref="IsOn"/>; the check mark graphic shows while on.</summary>
public sealed class Toggle : Selectable
{
    /// <summary>Graphic shown while on.</summary>
    public Graphic? Checkmark;

    [Setting] bool isOn_;

    /// <summary>Main thread: the switch changed (new state).</summary>
    public event Action<bool>? ValueChanged;

    /// <summary>The switch; setting a new state raises <see cref="ValueChanged"/>.</summary>
    public bool IsOn
    {
        get => isOn_;
        set
        {
            if (isOn_ == value) return;
            SetIsOnWithoutNotify(value);
            Raise(ValueChanged, value, nameof(ValueChanged));
        }
    }

    /// <summary>Sets the switch without raising the event.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        isOn_ = value;
        ShowCheckmark();
    }

    /// <inheritdoc />
    protected override void OnEnable() => ShowCheckmark();

    /// <inheritdoc />
    protected override void OnPointerUp(Vector2 position, bool over)
    {
        if (over && Interactable) IsOn = !IsOn;
    }

    internal override void ApplyState()
    {
        base.ApplyState();
        ShowCheckmark();
    }

    void ShowCheckmark()
    {
        if (Checkmark is not null && Checkmark.Enabled != isOn_) Checkmark.Enabled = isOn_;
    }
}
