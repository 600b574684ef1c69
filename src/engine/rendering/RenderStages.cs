namespace Orvane;

/// <summary>
/// The ordered passes of the render step (step 7): native render events, cameras, canvases, the
/// immediate UI pass. Subsystems register their pass once; a failing pass is logged and skipped.
/// </summary>
public static class RenderStages
{
    /// <summary>Order of the native render events.</summary>
    public const int NativeEvents = 0;

    /// <summary>Order of the cameras.</summary>
    public const int Cameras = 100;

    /// <summary>Order of the canvases.</summary>
    public const int Canvases = 200;

    /// <summary>Order of the immediate UI pass.</summary>
    public const int ImmediateUI = 300;

    static readonly List<(int order, string name, Action draw)> stages_ = new();

    /// <summary>Adds or replaces a pass.</summary>
    public static void Register(int order, string name, Action draw)
    {
        stages_.RemoveAll(s => s.name == name);
        stages_.Add((order, name, draw));
        stages_.Sort((a, b) => a.order.CompareTo(b.order));
    }

    internal static void Run()
    {
        foreach (var (_, name, draw) in stages_.ToArray())
        {
            try { draw(); }
            catch (Exception e) { Log.Exception(e, $"render pass {name}"); }
        }
    }
}
