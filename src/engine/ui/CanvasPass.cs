namespace Orvane;

/// <summary>The canvas pass of the render step: rebuilds dirty geometry and draws every canvas' graphics in order.</summary>
internal static class CanvasPass
{
    static readonly List<(SceneObject obj, Rect rect)> items_ = new();
    static readonly List<Canvas> canvases_ = new();

    internal static void Run()
    {
        CanvasWalker.Canvases(canvases_);
        var layer = 0;
        foreach (var canvas in canvases_)
        {
            // Covering is judged within one canvas: each draws as its own layer.
            Painter.Layer = ++layer;
            var scale = canvas.Scale;
            items_.Clear();
            CanvasWalker.Collect(canvas, items_);
            foreach (var (obj, rect) in items_)
            {
                foreach (var component in obj.components_)
                {
                    if (component is not Graphic g || !g.IsActiveAndEnabled) continue;
                    try
                    {
                        g.Rebuild(rect.Size, scale);
                        g.Draw(new Rect(rect.X * scale, rect.Y * scale, rect.Width * scale, rect.Height * scale), scale);
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e, $"drawing {g.GetType().Name} on '{obj.Name}'");
                    }
                }
            }
        }
        items_.Clear();
        canvases_.Clear();
        Painter.Layer = 0;
    }
}
