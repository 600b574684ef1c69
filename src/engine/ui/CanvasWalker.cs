namespace Orvane;

/// <summary>Lays out a canvas tree: every active object under it with its rectangle, in draw order (parents before children).</summary>
internal static class CanvasWalker
{
    /// <summary>Fills the list with the canvases of the live scenes, active and enabled, in draw order (by sort order, then creation).</summary>
    internal static void Canvases(List<Canvas> into)
    {
        into.Clear();
        foreach (var c in Canvas.Active)
        {
            if (!c.SceneObject.Scene.IsLive) continue;
            // Insertion after every canvas of the same or a lower order keeps equal orders in creation order.
            var at = into.Count;
            while (at > 0 && into[at - 1].SortOrder > c.SortOrder) at--;
            into.Insert(at, c);
        }
    }

    /// <summary>Fills the list with (object, rectangle in canvas units) pairs of the canvas' tree; nested canvases are left to themselves.</summary>
    internal static void Collect(Canvas canvas, List<(SceneObject obj, Rect rect)> into)
    {
        var size = canvas.Size;
        Walk(canvas.SceneObject, new Rect(0, 0, size.X, size.Y), into, isRoot: true);
    }

    static void Walk(SceneObject obj, Rect parentRect, List<(SceneObject, Rect)> into, bool isRoot)
    {
        if (!obj.ActiveSelf) return;
        if (!isRoot && obj.GetComponent<Canvas>() is not null) return;
        var rect = isRoot ? parentRect : obj.GetComponent<UIRect>()?.Place(parentRect) ?? parentRect;
        into.Add((obj, rect));
        // By index: enumerating the read-only view would allocate an enumerator per object, twice a frame.
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i).SceneObject, rect, into, isRoot: false);
    }
}
