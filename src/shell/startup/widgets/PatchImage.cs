using Orvane;

namespace AotDll;

/// <summary>Filled image of the patch window (stands in until the engine UI image arrives).</summary>
public sealed class PatchImage : Component
{
    /// <summary>Filled fraction, 0 to 1.</summary>
    public float fillAmount = 1f;
}
