using System.Numerics;
using Orvane;

namespace Reelbridge.App.Demos.Samples;

/// <summary>Places the active children of its object one line below the other from its top, each frame (the listing adds and removes them).</summary>
internal sealed class ChildLineStack : Behaviour
{
    /// <summary>Height of one line in canvas units.</summary>
    public float LineHeight = 18;

    protected override void OnLateUpdate()
    {
        var row = 0;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (!child.ActiveSelf || child.GetComponent<UIRect>() is not { } rect) continue;
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = new Vector2(1, 0);
            rect.Pivot = Vector2.Zero;
            rect.Size = new Vector2(0, LineHeight);
            rect.Position = new Vector2(0, row * LineHeight);
            row++;
        }
    }
}
