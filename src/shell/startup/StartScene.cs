using Orvane;

namespace AotDll;

/// <summary>The start scene (launcher and bridge) and the built-in scenes the shell needs.</summary>
public static class StartScene
{
    /// <summary>Name of the built-in start scene.</summary>
    public const string Name = "StartScene";

    /// <summary>Name of the built-in scene used to leave the system.</summary>
    public const string EmptySceneName = "EmptyScene";

    /// <summary>Registers "StartScene" and "EmptyScene" as built-in scenes (again after each engine reset).</summary>
    public static void RegisterScenes()
    {
        SceneManager.RegisterBuiltIn(Name, Build);
        SceneManager.RegisterBuiltIn(EmptySceneName, BuildEmptyScene);
    }

    /// <summary>Registers the scenes and loads the start scene at once; returns the launcher.</summary>
    public static InitManagerNew Open()
    {
        RegisterScenes();
        var load = SceneManager.LoadNow(Name);
        if (load.Error is not null)
        {
            throw new InvalidOperationException(load.Error);
        }
        return SceneObject.FindComponents<InitManagerNew>(includeInactive: true).Single();
    }

    /// <summary>Fills the active scene with the launcher and the bridge object it points to.</summary>
    public static void Build()
    {
        var bridge = new SceneObject("NativeManager").AddComponent<NativeManager>();
        var launcher = new SceneObject("InitManagerNew").AddComponent<InitManagerNew>();
        launcher.mNativeManager = bridge;
    }

    private static void BuildEmptyScene() => new SceneObject("EmptyScene").AddComponent<EmptyScene>();
}
