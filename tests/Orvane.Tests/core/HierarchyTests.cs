/*
 * Checks how parent and child transforms combine, how searches and activation treat inactive
 * objects, and how a template is cloned. Each test that needs a scene starts its own host, and
 * those that compare callbacks clear the shared Recorder journal first. Holder carries the kinds
 * of field that cloning must tell apart: references into the template, a list and private state.
 */
using System.Numerics;
using Orvane.Testing;

namespace Orvane.Tests.Core;

[Collection("Engine")]
public class HierarchyTests
{
    /// <summary>
    /// Rotations by MathF.PI / 2 leave small rounding errors, so vectors are compared by distance
    /// and not for equality.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPoseComposesParentRotationScaleAndPosition()
    {
        using var host = TestHost.Start();
        var parent = host.CreateObject("parent");
        var child = host.CreateObject("child");
        child.Transform.SetParent(parent.Transform);
        parent.Transform.LocalPosition = new Vector3(1, 0, 0);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Scaled to 2, turned 90 degrees about Y (x goes to -z), then moved by 1 on x.
        Near(new Vector3(1, 0, -2), child.Transform.Position);
        // Setting a world position solves for the local one: less the parent's (1, 0, 0) it is (0,
        // 4, 0), the turn about Y leaves that alone, and scale 2 halves it to (0, 2, 0).
        child.Transform.Position = new Vector3(1, 4, 0);
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
        var world = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        child.Transform.Rotation = world;
        var r = child.Transform.Rotation;
        // A quaternion and its negation are the same rotation, so the sign of the dot product is
        // ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(world, r)) > 0.9999f);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);
    }

    [Fact]
    public void QuaternionProductRotatesByRightOperandFirst()
    {
        // With the left operand first, q would take x to y and p would leave it there, so the
        // expected -z tells the two orders apart.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var p = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // p takes x to -z; q (about z) leaves -z where it is.
        Near(new Vector3(0, 0, -1), Vector3.Transform(Vector3.UnitX, q * p));
    }

    [Fact]
    public void RootAndSearchesIncludeInactiveObjects()
    {
        using var host = TestHost.Start();
        var a = host.CreateObject("A");
        var b = host.CreateObject("B");
        var c = host.CreateObject("C");
        var d = host.CreateObject("D");
        b.Transform.SetParent(a.Transform);
        c.Transform.SetParent(b.Transform);
        d.Transform.SetParent(a.Transform);
        // Switching off B also makes C inactive in the hierarchy, while its sibling D stays
        // active.
        b.SetActive(false);
        Assert.Same(a.Transform, c.Transform.Root);
        Assert.Same(c.Transform, a.Transform.FindDeep("C"));
        Assert.Same(c.Transform, a.Transform.Find("B/C"));
        // Find follows a path from the transform's own children, so the grandchild needs "B/C";
        // FindDeep searches further down by name alone.
        Assert.Null(a.Transform.Find("C"));
        Assert.False(c.ActiveInHierarchy);
        // The search over the whole scene skips inactive objects, unlike the searches that start
        // from a transform.
        Assert.Null(SceneObject.Find("C"));
        Assert.Same(d, SceneObject.Find("D"));
        // C sits below A, so this parenting would close a loop.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(c.Transform));
    }

    [Fact]
    public void ActivationDrivesCreateEnableAndDisable()
    {
        using var host = TestHost.Start();
        Recorder.Journal.Clear();
        var parent = host.CreateObject("p");
        // The parent is off before the child gets its component, so even OnCreate is held back
        // until the parent is switched on.
        parent.SetActive(false);
        var child = host.CreateObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>();
        Assert.Empty(Recorder.Journal);
        parent.SetActive(true);
        Assert.Equal(new[] { "r:create", "r:enable" }, Recorder.Journal);
        parent.SetActive(false);
        Assert.Equal("r:disable", Recorder.Journal[^1]);
    }

    sealed class Holder : Behaviour
    {
        public SceneObject? Target;
        public List<int> Numbers = new();
        public Recorder? Peer;
        int hidden_ = 5;
        public int Hidden => hidden_;
        public void SetHidden(int v) => hidden_ = v;
    }

    [Fact]
    public void InstantiateCopiesSettingsAndRemapsInnerReferences()
    {
        using var host = TestHost.Start();
        Recorder.Journal.Clear();
        var template = SceneObject.CreateTemplate("T");
        var inner = SceneObject.CreateTemplate("Inner");
        inner.Transform.SetParent(template.Transform);
        var rec = inner.AddComponent<Recorder>();
        rec.Tag = "t";
        var holder = template.AddComponent<Holder>();
        // Both references point inside the template, so the clone must point to its own inner
        // object and not back to this one.
        holder.Target = inner;
        holder.Peer = rec;
        holder.Numbers.Add(7);
        holder.SetHidden(9);
        Assert.Empty(Recorder.Journal);        // templates get no callbacks

        var clone = SceneObject.Instantiate(template);
        var h = clone.GetComponent<Holder>()!;
        Assert.NotSame(holder, h);
        Assert.Same(clone.Transform.Find("Inner")!.SceneObject, h.Target);
        Assert.Same(clone.Transform.Find("Inner")!.SceneObject.GetComponent<Recorder>(), h.Peer);
        Assert.Equal(new[] { 7 }, h.Numbers);
        Assert.NotSame(holder.Numbers, h.Numbers);
        Assert.Equal(5, h.Hidden);             // private state starts fresh
        // The tag "t" in the first entry shows that fields are copied before OnCreate runs;
        // otherwise it would read "r:create".
        Assert.Equal(new[] { "t:create", "t:enable" }, Recorder.Journal);
    }
}
