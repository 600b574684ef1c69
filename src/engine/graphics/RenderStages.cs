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

    // Replaced whole on each register (rare), so the frame walks it without a copy and a pass may register another.
    static (int order, string name, Action draw)[] stages_ = [];

    /// <summary>Adds or replaces a pass.</summary>
    public static void Register(int order, string name, Action draw)
    {
        var stages = stages_.Where(s => s.name != name).Append((order, name, draw)).ToList();
        stages.Sort((a, b) => a.order.CompareTo(b.order));
        stages_ = stages.ToArray();
    }

    internal static void Run()
    {
        foreach (var (_, name, draw) in stages_)
        {
            try { draw(); }
            catch (Exception e) { Log.Exception(e, $"render pass {name}"); }
        }
    }
}
