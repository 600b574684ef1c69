using System.Numerics;

namespace Orvane;

/// <summary>A control that raises <see cref="Clicked"/> when pressed and released over it.</summary>
public sealed class Button : Selectable
{
    /// <summary>Main thread, step 1: the button was clicked.</summary>
    public event Action? Clicked;

    /// <summary>Raises the click as if the user had clicked (only while interactable and active).</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) Raise(Clicked, nameof(Clicked));
    }

    /// <inheritdoc />
    protected override void OnPointerUp(Vector2 position, bool over)
    {
        if (over) Click();
    }
}
