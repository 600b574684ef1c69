/*
 * Checks two helpers: Utils.map, plain arithmetic that needs no engine, and Utils.getChildObject,
 * a search by name through scene objects that runs inside a TestHost.
 */
using Orvane;
using Orvane.Testing;

namespace Motion.Tests;

public class UtilsMapTests
{
    /// <summary>
    /// Inputs outside 0.4 to 0.7 are clamped first; inside, 0.475 gives 0.075 / 0.3 = 0.25.
    /// </summary>
    [Theory]
    [InlineData(0.55f, 0.5f)]
    [InlineData(0.2f, 0f)]
    [InlineData(0.4f, 0f)]
    [InlineData(0.7f, 1f)]
    [InlineData(0.9f, 1f)]
    [InlineData(0.475f, 0.25f)]
    public void MapClampsThenInterpolates(float from, float expected) =>
        Assert.Equal(expected, Utils.map(from, 0.4f, 0.7f, 0, 1), 5);

    [Fact]
    public void MapToAnotherRange() => Assert.Equal(15f, Utils.map(5, 0, 10, 10, 20), 5);
}

[Collection("Engine")]
public class UtilsChildObjectTests
{
    [Fact]
    public void FindsTheFirstInDepthFirstPreOrderSelfAndInactiveIncluded()
    {
        using var host = TestHost.Start();
        var root = new SceneObject("robot");
        Assert.Same(root, Utils.getChildObject(root, "robot"));

        var top = new SceneObject("top");
        var a = new SceneObject("a");
        a.Transform.SetParent(top.Transform);
        var deepTarget = new SceneObject("target");
        deepTarget.Transform.SetParent(a.Transform);
        var laterTarget = new SceneObject("target");
        laterTarget.Transform.SetParent(top.Transform);
        // The branch with the expected match is inactive, yet it must still win over the active
        // "target" higher up because it comes first in depth-first order.
        a.SetActive(false);
        Assert.Same(deepTarget, Utils.getChildObject(top, "target"));
        // Names are case-sensitive, and a null root gives null instead of throwing.
        Assert.Null(Utils.getChildObject(top, "Target"));
        Assert.Null(Utils.getChildObject(null, "target"));
    }
}
