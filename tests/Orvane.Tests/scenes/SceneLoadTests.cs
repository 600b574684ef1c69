/*
 * Loads scenes built by registered code and checks what is replaced, kept or undone. LoadScene
 * waits for the next host step, while LoadNow works at once; both return an operation that carries
 * any error. Recorder.Journal is static and gathers callbacks from the test components, so it is
 * cleared before use.
 */
using Orvane.Testing;
using Orvane.Tests.Core;

namespace Orvane.Tests.Scenes;

[Collection("Engine")]
public class SceneLoadTests
{
    [Fact]
    public void SingleLoadReplacesSceneAndKeepsSurvivors()
    {
        using var host = TestHost.Start(fixedStep: true);
        Recorder.Journal.Clear();
        var keep = host.CreateObject("keep");
        keep.AddComponent<Recorder>().Tag = "keep";
        SceneObject.KeepAcrossScenes(keep);
        var gone = host.CreateObject("gone");
        gone.AddComponent<Recorder>().Tag = "gone";
        // The builder runs when the scene is loaded, not here, and the objects it makes belong to
        // the new scene.
        SceneManager.RegisterBuiltIn("Next", () => new SceneObject("fresh").AddComponent<Recorder>().Tag = "fresh");
        var op = SceneManager.LoadScene("Next");
        // Nothing has changed yet: the switch happens inside host.Step.
        Assert.False(op.IsDone);
        host.Step();
        Assert.True(op.IsDone);
        Assert.Null(op.Error);
        Assert.True(gone.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        Assert.Equal("Next", SceneManager.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("fresh"));
        Assert.Contains("gone:destroy", Recorder.Journal);
        Assert.Contains("fresh:create", Recorder.Journal);
        Assert.DoesNotContain("keep:destroy", Recorder.Journal);
    }

    [Fact]
    public void FailedLoadLeavesNothingHalfBuiltAndKeepsTheOldScene()
    {
        using var host = TestHost.Start(fixedStep: true);
        Recorder.Journal.Clear();
        var old = host.CreateObject("old");
        // Throws after making an object, so there is something half-built to clear away.
        SceneManager.RegisterBuiltIn("Broken", () =>
        {
            new SceneObject("half").AddComponent<Recorder>().Tag = "half";
            throw new FormatException("bad scene");
        });
        var op = SceneManager.LoadNow("Broken");
        Assert.Contains("bad scene", op.Error);
        Assert.False(old.IsDestroyed);
        Assert.Null(SceneObject.Find("half"));
        // Empty means that not even a create callback ran for "half".
        Assert.Empty(Recorder.Journal);
        var unknown = SceneManager.LoadNow("Nowhere");
        Assert.NotNull(unknown.Error);
        Assert.Contains(host.Lines(LogKind.Error), l => l.Contains("Nowhere"));
    }
}
