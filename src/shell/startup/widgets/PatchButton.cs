using Orvane;

namespace AotDll;

/// <summary>Button of the patch window (stands in until the engine UI button arrives).</summary>
public sealed class PatchButton : Component
{
    /// <summary>Raised on the main thread when the button is pressed.</summary>
    public event Action? onClick;

    /// <summary>Presses the button.</summary>
    public void Click() => onClick?.Invoke();
}
