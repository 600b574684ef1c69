namespace Orvane;

/// <summary>Lays out a canvas tree: every active object under it with its rectangle, in draw order (parents before children).</summary>
internal static class CanvasWalker
{
    /// <summary>Canvases of the live scenes, active and enabled, in draw order (by sort order, then creation).</summary>
    internal static List<Canvas> Canvases() =>
        Canvas.Active.Where(c => c.SceneObject.Scene.IsLive).OrderBy(c => c.SortOrder).ToList();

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
        foreach (var child in obj.Transform.Children) Walk(child.SceneObject, rect, into, isRoot: false);
    }
}
