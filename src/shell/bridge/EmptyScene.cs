using System.Collections;
using Orvane;
using Orvane.Platform.Assets;

namespace AotDll;

/// <summary>The component of "EmptyScene": hands the result to the host, or (without an exit under way) returns to the content scene.</summary>
public sealed class EmptyScene : Behaviour
{
    /// <inheritdoc />
    protected override void OnStart()
    {
        StartRoutine(MediapipeData.IsToMobile ? ExitToHost() : NextStep());
        MediapipeData.IsToMobile = false;
    }

    private static IEnumerator ExitToHost()
    {
        yield return new WaitSeconds(1f);
        NativeManager.Call();
    }

    private static IEnumerator NextStep()
    {
        yield return new WaitSeconds(1f);
        var package = AssetSystem.DefaultPackage ?? throw new InvalidOperationException("EmptyScene: there is no default package to load the content scene from");
        yield return package.LoadSceneAsync(InitManagerNew.ContentScene, LoadSceneMode.Single, false, 100);
    }
}
