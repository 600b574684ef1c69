/*
 * Checks the tracking hub and the observable properties it is built on: when a new value is
 * announced, how handlers are added and removed, and what a failing handler leaves behind. The hub
 * is static, so tests that touch it start a host first; those that use BindableProperty alone need
 * none.
 */
using System.Numerics;
using Orvane.Platform.Tracking;
using Orvane.Testing;

namespace AotDll.Tests.Bridge;

[Collection("Engine")]
public class TrackingHubTests
{
    /// <summary>
    /// Builds 33 landmarks that differ in y, from 0 to 0.32. Two calls with the same x give
    /// separate lists with equal contents.
    /// </summary>
    static NormalizedLandmarkList Pose(float x) =>
        new(Enumerable.Range(0, 33).Select(i => new NormalizedLandmark(x, i * 0.01f, 0f, 0.9f, 0.8f)));

    [Fact]
    public void EqualListsAreNotAnnouncedNewFramesAlwaysAre()
    {
        using var host = TestHost.Start();
        var calls = new List<(object? old, object? now)>();
        MediapipeData.PosMarkList.Register((o, n) => calls.Add((o, n)));
        var first = Pose(0.5f);
        MediapipeData.SetPostureData(first);
        // Neither the same list nor an equal copy is announced, so one call is recorded so far.
        MediapipeData.SetPostureData(first);
        MediapipeData.SetPostureData(Pose(0.5f));
        Assert.Single(calls);
        Assert.Null(calls[0].old);
        MediapipeData.SetPostureData(Pose(0.6f));
        Assert.Equal(2, calls.Count);
        // The old value is the first list itself, so the equal copy did not replace it.
        Assert.Same(first, calls[1].old);

        var frames = 0;
        MediapipeData.SegmentationMask.Register((_, _) => frames++);
        // Both frames share one pixel array and have the same size, yet each must be announced.
        var pixels = new byte[4];
        MediapipeData.SetSegmentationMaskOutput(new ImageFrame(2, 2, 1, pixels));
        MediapipeData.SetSegmentationMaskOutput(new ImageFrame(2, 2, 1, pixels));
        Assert.Equal(2, frames);
    }

    [Fact]
    public void RegistrationCountsAndGroups()
    {
        var p = new BindableProperty<int>();
        var n = 0;
        ValueChangedHandler<int> h = (_, _) => n++;
        p.Register(h);
        // A handler registered twice runs twice per change, so n becomes 2. One UnRegister removes
        // one registration, and the next change brings n to 3.
        p.Register(h);
        p.Value = 1;
        Assert.Equal(2, n);
        p.UnRegister(h);
        p.Value = 2;
        Assert.Equal(3, n);
        p.UnRegister((_, _) => { });          // absent: nothing happens
        var group = new BindableGroup();
        group.ClearRegister();                // before the first Add: nothing to do
        group.Add(p);
        // Clearing the group removes the handler still left on p, so the change to 3 no longer
        // counts.
        group.ClearRegister();
        p.Value = 3;
        Assert.Equal(3, n);
        Assert.Equal("null", new BindableProperty<string?>().ToString());
        var forced = new BindableProperty<int>(forceUpdate: true);
        var f = 0;
        forced.Register((_, _) => f++);
        // The value is 0 already; only forceUpdate makes this assignment call the handler.
        forced.Value = 0;
        Assert.Equal(1, f);
    }

    [Fact]
    public void FailingObserverStopsTheRestButTheValueIsStored()
    {
        var p = new BindableProperty<int>();
        var later = false;
        p.Register((_, _) => throw new InvalidOperationException("observer"));
        p.Register((_, _) => later = true);
        // The value is stored before the handlers run, and they run in order of registration, so
        // the exception reaches the setter's caller and the second handler is skipped.
        Assert.Throws<InvalidOperationException>(() => p.Value = 5);
        Assert.Equal(5, p.Value);
        Assert.False(later);
    }

    [Fact]
    public void ScreenSizeFallsBackToTheScreenUntilReported()
    {
        using var host = TestHost.Start();
        Assert.False(MediapipeData.ScreenInitDone);
        Assert.Equal(new Vector2(Orvane.Screen.Width, Orvane.Screen.Height), MediapipeData.ScreenSize);
        MediapipeData.ScreenSize = new Vector2(640, 480);
        // Turning the screen after a size was reported must not change that size.
        Orvane.Screen.Orientation = Orvane.ScreenOrientation.Portrait;
        Assert.Equal(new Vector2(640, 480), MediapipeData.ScreenSize);
        Assert.True(MediapipeData.ScreenInitDone);
    }
}
