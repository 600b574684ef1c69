using System.Numerics;
using Orvane;

namespace HotFix;

/// <summary>
/// The class menu upright: the scene is laid out for a landscape screen (1920x1080 reference), which a portrait screen
/// would shrink to a third; upright, the canvas takes a portrait reference and the items stack down the middle, the
/// buttons one under the other.
/// </summary>
public static class MenuLayout
{
    /// <summary>The canvas reference upright.</summary>
    public static readonly Vector2 PortraitReference = new(1080, 1920);

    // name, anchor (share of the screen from the top left), size in reference pixels
    static readonly (string Name, Vector2 Anchor, Vector2 Size)[] PortraitItems =
    {
        ("txt_title", new(0.5f, 0.14f), new(1000, 100)),
        ("txt_session", new(0.5f, 0.32f), new(1000, 420)),
        ("btn_start", new(0.5f, 0.56f), new(640, 120)),
        ("btn_end", new(0.5f, 0.68f), new(640, 120)),
        ("txt_countdown", new(0.5f, 0.8f), new(1000, 60)),
    };

    /// <summary>Lays the menu under root out upright.</summary>
    public static void ApplyPortrait(Transform root)
    {
        if (root.SceneObject.GetComponent<CanvasScaler>() is { } scaler) scaler.ReferenceResolution = PortraitReference;
        foreach (var (name, anchor, size) in PortraitItems)
        {
            if (root.FindDeep(name)?.SceneObject.GetComponent<UIRect>() is not { } rect) continue;
            rect.AnchorMin = anchor;
            rect.AnchorMax = anchor;
            rect.Size = size;
        }
    }
}
