/*
 * Turns the screen to portrait and unloads the base package's assets, then waits one second in a
 * routine before loading the first content scene in place of the current one.
 */
using System.Collections;
using Orvane;
using Orvane.Platform.Assets;

namespace AotDll;

/// <summary>Transition scene: back to the first content scene in portrait.</summary>
public sealed class RotationChangeScene : Behaviour
{
    /// <inheritdoc />
    protected override void OnCreate()
    {
        Screen.Orientation = ScreenOrientation.Portrait;
        // Without a package of that name the lookup gives null and the unload is skipped.
        AssetSystem.TryGetPackage(InitManagerNew.DefaultPackageName)?.ForceUnloadAllAssets();
        StartRoutine(Back());
    }

    private static IEnumerator Back()
    {
        yield return new WaitSeconds(1f);
        var package = AssetSystem.DefaultPackage ?? throw new InvalidOperationException("RotationChangeScene: there is no default package to load the content scene from");
        yield return package.LoadSceneAsync(InitManagerNew.ContentScene, LoadSceneMode.Single, false, 100);
    }
}
