using System.Runtime.CompilerServices;

namespace Orvane;

/// <summary>
/// Every engine start: loaded resources are forgotten (templates belong to the old run), running web
/// requests are aborted, and the scene sources for ".orvane" paths and built-in scene names are added
/// (first, so sources added later, such as resource packages, are asked before them).
/// </summary>
static class ResourceResets
{
#pragma warning disable CA2255 // the engine's own resets must be in place before any engine start
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => Engine.RegisterReset(Reset);

    static void Reset()
    {
        Resources.ClearCache();
        WebRequest.AbortAll();
        SceneManager.AddSource(new SceneFileSource());
        SceneManager.AddSource(new BuiltInSceneSource());
    }
}
