/*
 * Checks that GltfHumanoid reads a skeleton and its humanoid mapping from glTF text or a binary
 * GLB. Gltf writes a known HumanDescription as a node tree in one of three flavours, two with a
 * VRM extension and one with bare names, and Glb can wrap that text in the binary container. The
 * tests parse the bytes and compare the result with the description, or expect
 * InvalidDataException for damaged input. The last test loads a file from disk, builds an avatar
 * from it and runs it in the engine against the source robot.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Motion.Skeletons;
using Orvane;
using Orvane.Testing;
using B = Orvane.HumanBodyBones;

namespace Motion.Tests;

public class GltfHumanoidTests
{
    // A glTF node tree written from a description, with the humanoid in the given flavour.
    static JsonObject Gltf(HumanDescription d, string flavour)
    {
        // glTF links nodes by their position in the nodes array, so names are mapped to positions
        // first. Two bones of one name would make ToDictionary throw.
        var index = d.Skeleton.Select((b, i) => (b.Name, i)).ToDictionary(x => x.Name, x => x.i);
        var nodes = new JsonArray();
        foreach (var b in d.Skeleton)
        {
            var node = new JsonObject
            {
                ["name"] = b.Name,
                ["translation"] = new JsonArray(b.Position.X, b.Position.Y, b.Position.Z),
                ["rotation"] = new JsonArray(b.Rotation.X, b.Rotation.Y, b.Rotation.Z, b.Rotation.W),
            };
            // Skeleton entries name their parent while glTF nodes list their children, so the link
            // is turned round here. Leaves get no children property, since glTF does not allow an
            // empty list.
            var children = d.Skeleton.Where(c => c.ParentName == b.Name).Select(c => (JsonNode)index[c.Name]).ToArray();
            if (children.Length > 0) node["children"] = new JsonArray(children);
            nodes.Add(node);
        }
        var roots = d.Skeleton.Where(b => b.ParentName is null).Select(b => (JsonNode)index[b.Name]).ToArray();
        var gltf = new JsonObject { ["asset"] = new JsonObject { ["version"] = "2.0" }, ["scene"] = 0, ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(roots) }), ["nodes"] = nodes };
        // Extension bone names start with a small letter: LeftHand becomes leftHand.
        string Lower(B b) => char.ToLowerInvariant(b.ToString()[0]) + b.ToString()[1..];
        if (flavour == "vrm1")
        {
            var bones = new JsonObject();
            foreach (var h in d.Human)
            {
                // VRM 1.0 names the thumb joints one step nearer the wrist, so LeftThumbProximal
                // is written as leftThumbMetacarpal and LeftThumbIntermediate as
                // leftThumbProximal. The distal joints keep their name and fall through to Lower.
                // Without this shift the thumbs would come back one joint off.
                var key = h.HumanName switch
                {
                    B.LeftThumbProximal => "leftThumbMetacarpal",
                    B.LeftThumbIntermediate => "leftThumbProximal",
                    B.RightThumbProximal => "rightThumbMetacarpal",
                    B.RightThumbIntermediate => "rightThumbProximal",
                    var other => Lower(other),
                };
                bones[key] = new JsonObject { ["node"] = index[h.BoneName] };
            }
            gltf["extensions"] = new JsonObject { ["VRMC_vrm"] = new JsonObject { ["humanoid"] = new JsonObject { ["humanBones"] = bones } } };
        }
        else if (flavour == "vrm0")
        {
            // VRM 0 holds the bones as a list of bone and node pairs, where VRM 1.0 has an object
            // keyed by bone name, and it keeps the thumb names unshifted.
            var bones = new JsonArray(d.Human.Select(h => (JsonNode)new JsonObject { ["bone"] = Lower(h.HumanName), ["node"] = index[h.BoneName] }).ToArray());
            gltf["extensions"] = new JsonObject { ["VRM"] = new JsonObject { ["humanoid"] = new JsonObject { ["humanBones"] = bones } } };
        }
        return gltf;
    }

    /// <summary>
    /// Wraps the JSON in a GLB with a single chunk: 12 bytes of file header, 8 bytes of chunk
    /// header, then the text. The numbers are little-endian, as the format demands.
    /// </summary>
    static byte[] Glb(string json)
    {
        var body = Encoding.UTF8.GetBytes(json);
        // Rounds up to a multiple of four, the chunk alignment of GLB: 13 bytes become 16, and 16
        // stay 16.
        var padded = (body.Length + 3) & ~3;
        var glb = new byte[20 + padded];
        BinaryPrimitives.WriteUInt32LittleEndian(glb, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(8), (uint)glb.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(12), (uint)padded);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(16), 0x4E4F534A);
        body.CopyTo(glb, 20);
        // The padding counts as part of the JSON chunk, so it has to be spaces, which a JSON
        // parser skips; the zeros of a new array would not parse.
        for (var i = 20 + body.Length; i < glb.Length; i++) glb[i] = (byte)' ';
        return glb;
    }

    [Theory]
    [InlineData("vrm1", false)]
    [InlineData("vrm1", true)]
    [InlineData("names", false)]
    public void NodeTreeAndHumanoidComeBackAsWritten(string flavour, bool binary)
    {
        var original = HumanoidShapes.Tall();
        var json = Gltf(original, flavour).ToJsonString();
        var loaded = GltfHumanoid.Parse(binary ? Glb(json) : Encoding.UTF8.GetBytes(json));
        // without an extension only exact bone names count, and these carry a prefix
        var expectedHuman = flavour == "names" ? [] : original.Human.OrderBy(h => h.HumanName).ToList();
        // Both sides are sorted by bone because the order of the mapping is not part of what is
        // tested.
        Assert.Equal(expectedHuman, loaded.Human.OrderBy(h => h.HumanName));
        Assert.Equal(original.Skeleton.Count, loaded.Skeleton.Count);
        foreach (var a in original.Skeleton)
        {
            // Bones are matched by name, so a changed order of the skeleton passes, but a changed
            // parent, position or rotation does not.
            var b = loaded.FindSkeletonBone(a.Name)!;
            Assert.Equal(a.ParentName, b.ParentName);
            Assert.True(Vector3.Distance(a.Position, b.Position) < 1e-5f);
            Rig.AssertSame(a.Rotation, b.Rotation, a.Name);
        }
    }

    [Fact]
    public void BoneNamesAloneMakeAHumanoidWhenNoExtensionSaysOtherwise()
    {
        // The robot's bones are named exactly like the humanoid bones, so the flavour without an
        // extension still yields a full mapping, unlike the prefixed names of the tall shape.
        var loaded = GltfHumanoid.Parse(Encoding.UTF8.GetBytes(Gltf(HumanoidShapes.Robot(), "names").ToJsonString()));
        Assert.Equal(HumanTrait.BoneCount, loaded.Human.Count);
        Assert.Contains(new HumanBone(B.LeftThumbProximal, "LeftThumbProximal"), loaded.Human);
    }

    [Fact]
    public void VersionZeroModelsAreTurnedToFaceForward()
    {
        var loaded = GltfHumanoid.Parse(Encoding.UTF8.GetBytes(Gltf(HumanoidShapes.Robot(), "vrm0").ToJsonString()));
        var top = loaded.Skeleton[0];
        Assert.Null(top.ParentName);
        // The half turn about Y is expected on the first skeleton bone, the parentless one above
        // Hips, so that the whole body turns with it.
        Rig.AssertSame(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), top.Rotation, "facing root");
        Assert.Equal(top.Name, loaded.FindSkeletonBone("Hips")!.ParentName);
        Assert.Equal(HumanTrait.BoneCount, loaded.Human.Count);
    }

    /// <summary>
    /// Each case damages one thing in a model or container that is otherwise well formed, so a
    /// failure points at one check of the parser. The first string names the case in the test
    /// output.
    /// </summary>
    public static TheoryData<string, byte[]> Broken()
    {
        var good = Gltf(HumanoidShapes.Compact(), "vrm1");
        // Copies the model by way of its text before changing it, so that the damage of one case
        // does not reach the next.
        byte[] Json(Action<JsonObject> change)
        {
            var copy = JsonNode.Parse(good.ToJsonString())!.AsObject();
            change(copy);
            return Encoding.UTF8.GetBytes(copy.ToJsonString());
        }
        var glb = Glb(good.ToJsonString());
        var badVersion = (byte[])glb.Clone();
        // Byte 4 is the low byte of the little-endian version, so this turns version 2 into 1.
        badVersion[4] = 1;
        // "two parents" gives node 1 the child list of node 0, so those children are claimed
        // twice. "truncated glb" keeps the 20 header bytes and 10 bytes of JSON, while the header
        // still states the full length.
        return new TheoryData<string, byte[]>
        {
            { "not JSON", "{ nodes: ["u8.ToArray() },
            { "no nodes", Json(g => g.Remove("nodes")) },
            { "child out of range", Json(g => g["nodes"]![0]!["children"] = new JsonArray(999)) },
            { "two parents", Json(g => g["nodes"]![1]!["children"] = new JsonArray(((JsonArray)g["nodes"]![0]!["children"]!).Select(c => (JsonNode)c!.GetValue<int>()).ToArray())) },
            { "own child", Json(g => g["nodes"]![0]!["children"] = new JsonArray(0)) },
            { "zero rotation", Json(g => g["nodes"]![0]!["rotation"] = new JsonArray(0, 0, 0, 0)) },
            { "short translation", Json(g => g["nodes"]![0]!["translation"] = new JsonArray(1, 2)) },
            { "humanoid bone on a missing node", Json(g => g["extensions"]!["VRMC_vrm"]!["humanoid"]!["humanBones"]!["hips"] = new JsonObject { ["node"] = 500 }) },
            { "missing scene", Json(g => g["scene"] = 4) },
            { "truncated glb", glb[..30] },
            { "glb version 1", badVersion },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenFilesRaiseInvalidData(string why, byte[] bytes)
    {
        // Assert.Throws wants exactly this type, so a JsonException or an index error that escapes
        // the parser fails the test too.
        var e = Assert.Throws<InvalidDataException>(() => GltfHumanoid.Parse(bytes));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), why);
    }
}

[Collection("Engine")]
public class GltfAvatarTests
{
    [Fact]
    public void ALoadedAvatarFollowsTheRobot()
    {
        using var host = TestHost.Start();
        var path = Path.Combine(Path.GetTempPath(), $"avatar-{Guid.NewGuid():N}.gltf");
        try
        {
            var tall = HumanoidShapes.Tall();
            // Cutting the two characters of the prefix turns T_Hips into Hips, a name the loader
            // maps by itself. Leaves are written with an empty child list here, and the file has
            // neither scene nor asset entry.
            var nodes = tall.Skeleton.Select(b => new
            {
                name = b.Name["T_".Length..], // bone names: no extension needed
                translation = new[] { b.Position.X, b.Position.Y, b.Position.Z },
                rotation = new[] { b.Rotation.X, b.Rotation.Y, b.Rotation.Z, b.Rotation.W },
                children = tall.Skeleton.Select((c, i) => (c, i)).Where(x => x.c.ParentName == b.Name).Select(x => x.i).ToArray(),
            }).ToArray();
            File.WriteAllText(path, JsonSerializer.Serialize(new { nodes }));
            var avatar = HumanoidBuilder.Build(GltfHumanoid.Load(path), "loaded");
            var source = Rig.Source();
            avatar.AddComponent<MoCapSrc>().src = source;
            // Read before the first step, while the avatar still stands as loaded. The rest turn
            // times the loaded rotation gives the forearm's rotation in the T-pose, which the
            // source's turn is then applied to.
            var rest = TPose.RestTurns(avatar.GetComponent<Animator>()!)[(int)B.LeftLowerArm] * Rig.Bone(avatar, B.LeftLowerArm).Rotation;
            // The component takes its reference pose in this step, so the robot may be turned only
            // afterwards.
            host.Step();
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
            Rig.Bone(Rig.Robot(source), B.LeftLowerArm).Rotation = turn;
            host.Step();
            Rig.AssertSame(turn * rest, Rig.Bone(avatar, B.LeftLowerArm).Rotation, "loaded avatar's elbow");
        }
        finally
        {
            File.Delete(path);
        }
    }
}
