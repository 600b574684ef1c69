/*
 * Loads generated scene files with tens of thousands of objects to check that depth and size do
 * not break loading, activation or destruction. File builds the JSON from a function that gives
 * each object's parent, and each object carries a Counted component whose static counters show how
 * many callbacks ran. One test uses a single deep chain; the other uses many small trees and then
 * a chain that ends in a parent loop.
 */
using System.Text;
using Orvane.Testing;

namespace Orvane.Tests.Scenes;

[Collection("Engine")]
public class LargeSceneFileTests
{
    /// <summary>Object i (id i + 1) under parentOf(i); each with one behaviour that counts its callbacks.</summary>
    static string File(int count, Func<int, int?> parentOf, string? extra = null)
    {
        var sb = new StringBuilder("{\"objects\":[");
        for (var i = 0; i < count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append("{\"id\":").Append(i + 1).Append(",\"name\":\"o").Append(i).Append('"');
            // parentOf works with indexes and the file with ids, so index p is written as id p +
            // 1. Null writes no parent and makes the object a root.
            if (parentOf(i) is { } p) sb.Append(",\"parent\":").Append(p + 1);
            sb.Append(",\"components\":[{\"type\":\"").Append(typeof(Counted).FullName).Append("\"}]}");
        }
        if (extra is not null) sb.Append(',').Append(extra);
        return sb.Append("]}").ToString();
    }

    public sealed class Counted : Behaviour
    {
        /// <summary>
        /// The counters are static and shared by the tests here, so each test sets them to zero
        /// before it loads.
        /// </summary>
        public static int EnableCalls, DestroyCalls;
        protected override void OnEnable() => EnableCalls++;
        protected override void OnDestroy() => DestroyCalls++;
    }

    [Fact]
    public void A_parent_chain_fifty_thousand_deep_loads_enables_and_unloads_without_running_out_of_stack()
    {
        using var host = TestHost.Start(fixedStep: true);
        SceneFiles.RegisterAssembly(typeof(Counted).Assembly);
        const int DEPTH = 50_000;
        (Counted.EnableCalls, Counted.DestroyCalls) = (0, 0);

        var root = Assert.Single(SceneFiles.PopulateFromJson(File(DEPTH, i => i == 0 ? null : i - 1), "chain.orvane"));
        Assert.Equal(DEPTH, Counted.EnableCalls);
        // Walks down with a loop, since recursion at this depth could itself exhaust the stack.
        var deepest = root.Transform;
        while (deepest.ChildCount > 0) deepest = deepest.GetChild(0);
        Assert.Equal("o" + (DEPTH - 1), deepest.Name);
        Assert.Same(root.Transform, deepest.Root);

        // switching the top off reaches every object below it
        root.SetActive(false);
        Assert.False(deepest.SceneObject.ActiveInHierarchy);
        Assert.False(deepest.SceneObject.GetComponent<Counted>()!.IsActiveAndEnabled);
        root.SetActive(true);

        SceneObject.DestroyImmediate(root);
        // All callbacks must have run by the time DestroyImmediate returns; no step follows.
        Assert.Equal(DEPTH, Counted.DestroyCalls);
        Assert.True(deepest.SceneObject.IsDestroyed);
        Assert.DoesNotContain(root, SceneManager.ActiveScene.RootObjects);
    }

    [Fact]
    public void A_hundred_thousand_objects_keep_file_order_and_a_loop_at_the_end_of_a_long_chain_is_found()
    {
        using var host = TestHost.Start(fixedStep: true);
        SceneFiles.RegisterAssembly(typeof(Counted).Assembly);
        const int COUNT = 100_000;
        (Counted.EnableCalls, Counted.DestroyCalls) = (0, 0);

        // every tenth object a root, the others a four-way tree under the previous root
        var roots = SceneFiles.PopulateFromJson(File(COUNT, i => i % 10 == 0 ? null : i - i % 10 + (i % 10 - 1) / 4), "many.orvane");
        // Indexes 0, 10, 20 and so on are roots. In the group of 10, objects 11 to 14 hang under
        // 10 and 15 to 18 under 11: for i = 17 the parent is 10 + (7 - 1) / 4 = 11.
        Assert.Equal(COUNT / 10, roots.Count);
        Assert.Equal(roots, SceneManager.ActiveScene.RootObjects);
        Assert.Equal(Enumerable.Range(0, COUNT / 10).Select(i => "o" + i * 10), roots.Select(r => r.Name));
        Assert.Equal(COUNT, Counted.EnableCalls);
        foreach (var r in roots) SceneObject.DestroyImmediate(r);
        Assert.Equal(COUNT, Counted.DestroyCalls);
        Assert.Empty(SceneManager.ActiveScene.RootObjects);

        // a chain 20,000 long that ends in a loop of three: the first object of the loop is named
        var looped = File(20_000, i => i == 0 ? 20_002 : i - 1, "{\"id\":20001,\"parent\":20003},{\"id\":20002,\"parent\":20001},{\"id\":20003,\"parent\":20002}");
        // Object 1 has parent 20003, and 20001, 20003 and 20002 point at each other in turn. The
        // chain's objects only lead into the loop, so the error must name 20001, not one of them.
        var e = Assert.Throws<SceneFileException>(() => SceneFiles.PopulateFromJson(looped, "loop.orvane"));
        Assert.Contains("object 20001", e.Message);
        Assert.Contains("the parent chain loops back to this object", e.Message);
        Assert.Empty(SceneManager.ActiveScene.RootObjects);
    }
}
