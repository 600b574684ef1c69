/*
 * Checks the built-in humanoid shapes and the ways they become objects: direct building,
 * templates, resources and scene files, plus the sticks drawn for their bones. The tests start a
 * TestHost, look bones up through Rig and the Animator, and call host.Step wherever components
 * must run before a result can be read. Retargeting from a robot serves as proof that instances
 * made from a template really work.
 */
using System.Numerics;
using Motion.Skeletons;
using Orvane;
using Orvane.Testing;
using B = Orvane.HumanBodyBones;

namespace Motion.Tests;

[Collection("Engine")]
public class HumanoidShapesTests
{
    [Fact]
    public void ShapesDifferAsDescribed()
    {
        using var host = TestHost.Start();
        var robot = HumanoidBuilder.Build(HumanoidShapes.Robot(), "robot");
        var tall = HumanoidBuilder.Build(HumanoidShapes.Tall(), "tall");
        var compact = HumanoidBuilder.Build(HumanoidShapes.Compact(), "compact");
        // Counts the humanoid bones that resolve to a transform, going through the enum values
        // from 0 to BoneCount - 1.
        int Count(SceneObject h) => Enumerable.Range(0, HumanTrait.BoneCount).Count(b => h.GetComponent<Animator>()!.GetBoneTransform((B)b) is not null);
        Assert.Equal(HumanTrait.BoneCount, Count(robot));
        Assert.Equal(HumanTrait.BoneCount, Count(tall));
        // Compact has 34 bones fewer than the full set, among them UpperChest and 30 finger joints
        // (2 hands × 5 fingers × 3 joints).
        Assert.Equal(HumanTrait.BoneCount - 1 - 30 - 3, Count(compact));
        // These hip heights matter beyond this test: the retargeting tests expect a scale of 1.3
        // from Tall's 1.3 over Robot's 1.
        Assert.Equal(1f, Rig.Bone(robot, B.Hips).Position.Y, 4);
        Assert.Equal(1.3f, Rig.Bone(tall, B.Hips).Position.Y, 4);
        Assert.Equal(0.75f, Rig.Bone(compact, B.Hips).Position.Y, 4);
        // With no UpperChest in between, the neck hangs directly from the chest.
        Assert.Same(Rig.Bone(compact, B.Chest), Rig.Bone(compact, B.Neck).Parent);

        var arm = Rig.Bone(tall, B.LeftLowerArm).Position - Rig.Bone(tall, B.LeftUpperArm).Position;
        Assert.True(arm.X < 0, "the left arm reaches towards -x");
        // Negating X mirrors the left arm onto the positive axis, so the angle is measured from
        // the horizontal and comes out negative when the arm slopes down: a direction of (-1, -1)
        // would give -45 degrees.
        Assert.Equal(-HumanoidShapes.A_POSE_DEGREES, MathF.Atan2(arm.Y, -arm.X) * 180 / MathF.PI, 2);
        Assert.Equal(Quaternion.Identity, Rig.Bone(robot, B.LeftLowerArm).Rotation);
        // Tall's turned rest rotations are what let other tests tell "source turn times rest" from
        // a plain copy of the source rotation.
        Assert.NotEqual(Quaternion.Identity, Rig.Bone(tall, B.LeftLowerArm).Rotation);
    }

    [Fact]
    public void TemplatesInstantiateIntoWorkingAvatars()
    {
        using var host = TestHost.Start();
        var template = HumanoidBuilder.BuildTemplate(HumanoidShapes.Compact(), "compact");
        var source = Rig.Source();
        var a = SceneObject.Instantiate(template);
        var b = SceneObject.Instantiate(template);
        // Only the position differs between the instances, and it must not affect the copied
        // rotations.
        b.Transform.Position = new Vector3(2, 0, 0);
        foreach (var avatar in new[] { a, b }) avatar.AddComponent<MoCapSrc>().src = source;
        host.Step();
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        Rig.Bone(Rig.Robot(source), B.LeftUpperLeg).Rotation = turn;
        host.Step();
        foreach (var avatar in new[] { a, b })
        {
            // Guards against instances that share bones: the animator of a copy must resolve to
            // transforms below that copy, not to those of the template or its sibling.
            Assert.True(Rig.Bone(avatar, B.LeftUpperLeg).IsChildOf(avatar.Transform));
            Rig.AssertSame(turn, Rig.Bone(avatar, B.LeftUpperLeg).Rotation, avatar.Name);
        }
        // Driving the instances must leave the template in its rest pose, or later copies would
        // start out bent.
        Assert.True(Rig.Bone(template, B.LeftUpperLeg).Rotation == Quaternion.Identity);
    }

    [Fact]
    public void BuiltInTemplatesAndGltfFilesLoadAsResources()
    {
        using var host = TestHost.Start();
        var template = Resources.Load<SceneObject>(HumanoidResources.TALL)!;
        var tall = SceneObject.Instantiate(template);
        Assert.Equal(1.3f, Rig.Bone(tall, B.Hips).Position.Y, 4);

        var folder = Path.Combine(Path.GetTempPath(), $"humanoids-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path.Combine(folder, "avatars"));
        try
        {
            // Elements of one anonymous-typed array need identical members, so the leaf Spine has
            // an empty children list instead of none.
            var nodes = new[] { new { name = "Hips", translation = new[] { 0f, 0.9f, 0f }, children = new[] { 1 } }, new { name = "Spine", translation = new[] { 0f, 0.1f, 0f }, children = Array.Empty<int>() } };
            File.WriteAllText(Path.Combine(folder, "avatars", "tiny.gltf"), System.Text.Json.JsonSerializer.Serialize(new { nodes }));
            Resources.AddFolder(folder);
            // The resource name is the path relative to the added folder, with a forward slash and
            // no file extension.
            var tiny = Resources.Load<HumanDescription>("avatars/tiny")!;
            Assert.Equal([new HumanBone(B.Hips, "Hips"), new HumanBone(B.Spine, "Spine")], tiny.Human);
        }
        finally
        {
            // The search path outlives this test, so the folder is taken off it before being
            // deleted; otherwise later loads could look in a folder that is gone.
            Resources.RemoveFolder(folder);
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void AvatarsSurviveASceneFileRoundTrip()
    {
        using var host = TestHost.Start();
        SceneFiles.RegisterAssembly(typeof(MoCapSrc).Assembly); // as the app does
        var source = new SceneObject("Source");
        source.AddComponent<MoCapManager>().ListenOnPort = 40123;
        var avatar = SceneObject.Instantiate(Resources.Load<SceneObject>(HumanoidResources.COMPACT)!);
        var mcs = avatar.AddComponent<MoCapSrc>();
        mcs.src = source;
        // This switch and the port above are set so that the loaded components can be checked for
        // the values they were saved with.
        mcs.LeftThumb = false;
        var json = SceneFiles.ToJson([source, avatar]);
        // An avatar instantiated from a resource is saved as a reference to that resource, not
        // bone by bone, so loading has to instantiate it again and then apply the component
        // values.
        Assert.Contains("{\"resource\":\"HumanoidDescriptions/compact\"}", json);

        // The originals go at once, before loading, so no live object remains for the loaded
        // reference to point back to.
        SceneObject.DestroyImmediate(source);
        SceneObject.DestroyImmediate(avatar);
        var roots = SceneFiles.PopulateFromJson(json, "round-trip");
        var loadedSource = roots.Single(r => r.Name == "Source");
        var loaded = roots.Single(r => r.Name == "compact");
        Assert.Equal(40123, loadedSource.GetComponent<MoCapManager>()!.ListenOnPort);
        var loadedSrc = loaded.GetComponent<MoCapSrc>()!;
        // The reference between the two objects must lead to the newly loaded source.
        Assert.Same(loadedSource, loadedSrc.src);
        Assert.False(loadedSrc.LeftThumb);
        Assert.True(Rig.Bone(loaded, B.LeftUpperLeg).IsChildOf(loaded.Transform));
    }

    [Fact]
    public void BonesAreDrawnAsCapsulesThatFollowThePose()
    {
        using var host = TestHost.Start();
        var robot = HumanoidBuilder.Build(HumanoidShapes.Compact(), "compact");
        var renderer = robot.GetComponent<SkeletonRenderer>()!;
        host.Step();
        Assert.True(renderer.StickCount > 20);
        // Nothing else is drawn in this scene, so the renderer count equals the stick count.
        Assert.Equal(renderer.StickCount, DefaultView.RendererCount);

        var hand = Rig.Bone(robot, B.LeftHand);
        Rig.Bone(robot, B.LeftUpperArm).Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        host.Step();
        // A stick is named after the bone at its far end and centred between that bone and its
        // parent, so the hand's stick lies midway between lower arm and hand.
        var stick = SceneObject.Find("~stick " + hand.Name)!;
        var lower = Rig.Bone(robot, B.LeftLowerArm).Position;
        Assert.True(Vector3.Distance((lower + hand.Position) / 2, stick.Transform.Position) < 1e-4f);

        var copy = SceneObject.Instantiate(robot);
        host.Step();
        Assert.Equal(2 * renderer.StickCount, DefaultView.RendererCount);
        // Sticks live outside the avatar's own hierarchy. If they were children, instantiating the
        // robot would clone them as well and the count above would exceed twice the original.
        Assert.Null(copy.Transform.FindDeep("~stick " + hand.Name));
        SceneObject.Destroy(copy);
        SceneObject.Destroy(robot);
        host.Step(2);
        // Since sticks are not children of their avatar, destroying it does not remove them by
        // itself; the count shows that they are cleaned up too.
        Assert.Equal(0, DefaultView.RendererCount);
    }
}
