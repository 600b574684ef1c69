namespace Reelbridge.App;

/// <summary>The product's own name: the engine knows none, the app gives it (window title, data folder).</summary>
internal static class Product
{
    /// <summary>The product name.</summary>
    public const string Name = "Reelbridge";
}
