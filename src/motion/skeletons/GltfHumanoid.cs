/*
 * Turns glTF bytes into a HumanDescription without keeping state between calls. Load checks the
 * file and passes its bytes to Parse, which gets the JSON through JsonBytes and gives its root to
 * Describe. Describe's steps build on each other: parent indices, then node names, then the
 * humanoid bones, which refer to nodes by those names, and last a walk from the scene's roots that
 * lists the skeleton. The helpers read JSON values without checking every kind, because Parse
 * turns the resulting exceptions into InvalidDataException.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;
using Orvane;

namespace Motion.Skeletons;

/// <summary>
/// Reads the node tree of a glTF 2.0 file (.gltf text or .glb binary) as a humanoid description: node
/// names, parents and rest transforms; meshes and everything else are ignored. Humanoid bones come from
/// the VRM humanoid extension (version 1 "VRMC_vrm" or version 0 "VRM") or else from node names equal to
/// bone names (any letter case). Version 0 models face -Z, so they get a root turned half a turn to face
/// +Z like the other humanoids. Files that do not hold a sound node tree raise InvalidDataException.
/// </summary>
public static class GltfHumanoid
{
    /// <summary>Largest file read.</summary>
    public const int MAX_FILE_BYTES = 256 << 20;
    /// <summary>Most nodes accepted.</summary>
    public const int MAX_NODES = 10000;

    const uint GLB_MAGIC = 0x46546C67; // "glTF"
    const uint JSON_CHUNK = 0x4E4F534A; // "JSON"
    const string FACING_ROOT = "gltf_facing";

    /// <summary>Loads a humanoid description from a glTF file.</summary>
    public static HumanDescription Load(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException($"no glTF file at {path}", path);
        // Checked before reading, so an oversized file is refused without loading it into memory.
        if (info.Length > MAX_FILE_BYTES) throw new InvalidDataException($"{path} is larger than {MAX_FILE_BYTES} bytes");
        return Parse(File.ReadAllBytes(path));
    }

    /// <summary>Parses the bytes of a .glb or .gltf file.</summary>
    public static HumanDescription Parse(ReadOnlySpan<byte> bytes)
    {
        try
        {
            // The document is disposed when this method returns, so the description must hold no
            // JsonElement, only values taken from it.
            using var doc = JsonDocument.Parse(JsonBytes(bytes).ToArray());
            return Describe(doc.RootElement);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"glTF JSON is not valid: {e.Message}", e);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException)
        {
            // JsonElement getters throw InvalidOperationException for a wrong value kind and
            // FormatException for a number that does not fit, such as 1.5 read as an integer.
            throw new InvalidDataException($"glTF content is not as expected: {e.Message}", e);
        }
    }

    static ReadOnlySpan<byte> JsonBytes(ReadOnlySpan<byte> bytes)
    {
        // Bytes without the magic number are taken as plain .gltf text, so wrong content shows up
        // later as a JSON error.
        if (bytes.Length < 4 || BinaryPrimitives.ReadUInt32LittleEndian(bytes) != GLB_MAGIC) return bytes;
        // 20 bytes are the 12-byte file header plus the 8-byte header of the first chunk; the JSON
        // starts right after them.
        if (bytes.Length < 20) throw new InvalidDataException("glb file is truncated");
        var version = BinaryPrimitives.ReadUInt32LittleEndian(bytes[4..]);
        var length = BinaryPrimitives.ReadUInt32LittleEndian(bytes[8..]);
        if (version != 2) throw new InvalidDataException($"glb version {version} is not supported");
        if (length > bytes.Length) throw new InvalidDataException("glb file is truncated");
        var chunkLength = BinaryPrimitives.ReadUInt32LittleEndian(bytes[12..]);
        var chunkType = BinaryPrimitives.ReadUInt32LittleEndian(bytes[16..]);
        if (chunkType != JSON_CHUNK) throw new InvalidDataException("glb file does not start with its JSON chunk");
        if (chunkLength > length - 20) throw new InvalidDataException("glb JSON chunk runs past the file");
        return bytes.Slice(20, (int)chunkLength);
    }

    static HumanDescription Describe(JsonElement root)
    {
        if (!root.TryGetProperty("nodes", out var nodesElement) || nodesElement.ValueKind != JsonValueKind.Array || nodesElement.GetArrayLength() == 0)
            throw new InvalidDataException("glTF file has no nodes");
        var nodes = nodesElement.EnumerateArray().ToArray();
        if (nodes.Length > MAX_NODES) throw new InvalidDataException($"glTF file has more than {MAX_NODES} nodes");

        // -1 marks a node without a parent.
        var parent = Enumerable.Repeat(-1, nodes.Length).ToArray();
        for (var i = 0; i < nodes.Length; i++)
        {
            if (!nodes[i].TryGetProperty("children", out var children)) continue;
            foreach (var c in children.EnumerateArray())
            {
                var child = c.GetInt32();
                // The cast turns a negative index into a huge one, so one comparison checks both
                // ends: -1 becomes 4294967295.
                if ((uint)child >= (uint)nodes.Length) throw new InvalidDataException($"glTF node {i} names child {child}, which does not exist");
                // This also keeps the walk below finite. With one parent at most, the nodes of a
                // loop such as 0 to 1 to 0 all have a parent, so none is a root and the loop is
                // not reached.
                if (parent[child] >= 0 || child == i) throw new InvalidDataException($"glTF node {child} has more than one parent");
                parent[child] = i;
            }
        }

        var names = UniqueNames(nodes);
        var (human, facesBack) = HumanBones(root, nodes, names);
        var skeleton = new List<SkeletonBone>();
        string? top = null;
        if (facesBack)
        {
            // Nodes without a parent get top as their parent name. The extra root goes in first
            // because HumanoidBuilder needs parents listed before their children.
            top = FACING_ROOT;
            skeleton.Add(new SkeletonBone(FACING_ROOT, null, Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI)));
        }
        // depth first from the scene's roots, so parents come before children; nodes no root reaches are left out
        var stack = new Stack<int>(SceneRoots(root, parent).Reverse());
        // Children have a single parent, so a repeat can only come from a scene that lists the
        // same root twice; the second visit is skipped.
        var visited = new bool[nodes.Length];
        while (stack.Count > 0)
        {
            var i = stack.Pop();
            if (visited[i]) continue;
            visited[i] = true;
            var (t, r, s) = LocalTransform(nodes[i]);
            skeleton.Add(new SkeletonBone(names[i], parent[i] >= 0 ? names[parent[i]] : top, t, r) { Scale = s });
            // Pushed in reverse so that they pop in file order: for [4, 7], 7 goes in first and 4
            // comes out first. The indices were range-checked in the parent loop.
            if (nodes[i].TryGetProperty("children", out var children))
                foreach (var c in children.EnumerateArray().Reverse()) stack.Push(c.GetInt32());
        }
        // Humanoid bones on nodes outside the chosen scene are dropped, so the description names
        // no bone that its skeleton lacks.
        var reached = skeleton.Select(b => b.Name).ToHashSet(StringComparer.Ordinal);
        return new HumanDescription(human.Where(h => reached.Contains(h.BoneName)), skeleton);
    }

    static IEnumerable<int> SceneRoots(JsonElement root, int[] parent)
    {
        // Without a "scene" index the first scene is used. If there are no scenes, or the chosen
        // one has no "nodes", every node without a parent counts as a root.
        if (root.TryGetProperty("scenes", out var scenes) && scenes.ValueKind == JsonValueKind.Array && scenes.GetArrayLength() > 0)
        {
            var index = root.TryGetProperty("scene", out var s) ? s.GetInt32() : 0;
            if ((uint)index >= (uint)scenes.GetArrayLength()) throw new InvalidDataException($"glTF scene {index} does not exist");
            if (scenes[index].TryGetProperty("nodes", out var sceneNodes))
            {
                var roots = sceneNodes.EnumerateArray().Select(n => n.GetInt32()).ToArray();
                foreach (var n in roots)
                    if ((uint)n >= (uint)parent.Length || parent[n] >= 0) throw new InvalidDataException($"glTF scene root {n} is not a top node");
                return roots;
            }
        }
        return Enumerable.Range(0, parent.Length).Where(i => parent[i] < 0);
    }

    static string[] UniqueNames(JsonElement[] nodes)
    {
        var names = new string[nodes.Length];
        // Reserves the name of the added root: a node 5 called "gltf_facing" becomes
        // "gltf_facing_5".
        var used = new HashSet<string>(StringComparer.Ordinal) { FACING_ROOT };
        for (var i = 0; i < nodes.Length; i++)
        {
            var name = nodes[i].TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && n.GetString() is { Length: > 0 } s ? s : $"node{i}";
            // transforms are found by name, so repeated names get the node index
            names[i] = used.Add(name) ? name : $"{name}_{i}";
            // Records the suffixed name too, so a later node with that very name is also changed:
            // "a", "a", "a_1" become "a", "a_1", "a_1_2".
            used.Add(names[i]);
        }
        return names;
    }

    /// <summary>
    /// Version 1 is tried first, and version 0 only if the version 1 bone list is absent. Entries
    /// with unknown bone names are skipped, and a later entry for the same bone replaces the
    /// earlier one.
    /// </summary>
    static (List<HumanBone> Human, bool FacesBack) HumanBones(JsonElement root, JsonElement[] nodes, string[] names)
    {
        var human = new Dictionary<HumanBodyBones, string>();
        var facesBack = false;
        if (root.TryGetProperty("extensions", out var ext))
        {
            if (ext.TryGetProperty("VRMC_vrm", out var vrm1) && vrm1.TryGetProperty("humanoid", out var h1) && h1.TryGetProperty("humanBones", out var bones1))
            {
                foreach (var bone in bones1.EnumerateObject())
                    if (bone.Value.TryGetProperty("node", out var node) && Bone(Vrm1Name(bone.Name)) is { } id) Map(id, node.GetInt32());
            }
            else if (ext.TryGetProperty("VRM", out var vrm0) && vrm0.TryGetProperty("humanoid", out var h0) && h0.TryGetProperty("humanBones", out var bones0))
            {
                // Set by the presence of the version 0 list alone, so it holds even when the bones
                // end up coming from node names.
                facesBack = true;
                foreach (var bone in bones0.EnumerateArray())
                    if (bone.TryGetProperty("bone", out var b) && bone.TryGetProperty("node", out var node) && Bone(b.GetString() ?? "") is { } id) Map(id, node.GetInt32());
            }
        }
        // Falls back to node names only when the extensions gave no bone at all; here the first
        // matching node wins.
        if (human.Count == 0)
            for (var i = 0; i < nodes.Length; i++)
                if (Bone(names[i]) is { } id && !human.ContainsKey(id)) human[id] = names[i];
        return (human.Select(p => new HumanBone(p.Key, p.Value)).ToList(), facesBack);

        void Map(HumanBodyBones id, int node)
        {
            if ((uint)node >= (uint)nodes.Length) throw new InvalidDataException($"glTF humanoid bone {id} names node {node}, which does not exist");
            human[id] = names[node];
        }
    }

    // version 1 counts the thumb from its metacarpal: one step below our thumb names
    static string Vrm1Name(string name) => name switch
    {
        "leftThumbMetacarpal" => "LeftThumbProximal",
        "leftThumbProximal" => "LeftThumbIntermediate",
        "rightThumbMetacarpal" => "RightThumbProximal",
        "rightThumbProximal" => "RightThumbIntermediate",
        _ => name,
    };

    /// <summary>
    /// Ignoring case lets the extension's "leftUpperArm" match LeftUpperArm. LastBone is left out
    /// so that a node with that name is not taken for a bone.
    /// </summary>
    static readonly Dictionary<string, HumanBodyBones> boneNames_ = Enum.GetValues<HumanBodyBones>()
        .Where(b => b != HumanBodyBones.LastBone).ToDictionary(b => b.ToString(), b => b, StringComparer.OrdinalIgnoreCase);

    static HumanBodyBones? Bone(string name) => boneNames_.TryGetValue(name, out var b) ? b : null;

    /// <summary>
    /// A "matrix" takes precedence over the separate parts. A missing part defaults to no
    /// translation, no rotation or scale 1.
    /// </summary>
    static (Vector3 T, Quaternion R, Vector3 S) LocalTransform(JsonElement node)
    {
        if (node.TryGetProperty("matrix", out var m))
        {
            // Elements 12 to 14 hold the translation and land in M41 to M43, where Decompose looks
            // for it.
            var v = Floats(m, 16);
            // column-major with column vectors: its transpose is the row-vector matrix System.Numerics uses
            var matrix = new Matrix4x4(v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7], v[8], v[9], v[10], v[11], v[12], v[13], v[14], v[15]);
            if (!Matrix4x4.Decompose(matrix, out var scale, out var rotation, out var translation)) throw new InvalidDataException("glTF node matrix cannot be decomposed");
            return (translation, rotation, scale);
        }
        var t = node.TryGetProperty("translation", out var tt) ? Floats(tt, 3) : [0, 0, 0];
        var r = node.TryGetProperty("rotation", out var rr) ? Floats(rr, 4) : [0, 0, 0, 1];
        var s = node.TryGetProperty("scale", out var ss) ? Floats(ss, 3) : [1, 1, 1];
        var q = new Quaternion(r[0], r[1], r[2], r[3]);
        // Tested before Normalize, which would divide by a length near zero. The limit applies to
        // the square, so lengths below about 0.000001 are refused.
        if (q.LengthSquared() < 1e-12f) throw new InvalidDataException("glTF node rotation is not a rotation");
        return (new Vector3(t[0], t[1], t[2]), Quaternion.Normalize(q), new Vector3(s[0], s[1], s[2]));
    }

    static float[] Floats(JsonElement array, int count)
    {
        if (array.ValueKind != JsonValueKind.Array || array.GetArrayLength() != count) throw new InvalidDataException($"glTF expects {count} numbers");
        var v = array.EnumerateArray().Select(e => e.GetSingle()).ToArray();
        // JSON has no literal for infinity, but a number too large for a float, such as 1e40, is
        // read as infinity.
        foreach (var x in v)
            if (!float.IsFinite(x)) throw new InvalidDataException("glTF numbers must be finite");
        return v;
    }
}
