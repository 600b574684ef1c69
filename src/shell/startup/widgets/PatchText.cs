using Orvane;

namespace AotDll;

/// <summary>Text element of the patch window (stands in until the engine UI text arrives).</summary>
public sealed class PatchText : Component
{
    /// <summary>The shown text.</summary>
    public string text = string.Empty;
}
