using System.Reflection;

namespace Orvane;

/// <summary>
/// Scene files and templates (".orvane", JSON). Format:
/// <code>
/// { "objects": [
///   { "id": 1, "name": "Panel", "active": true, "position": [0, 1, 0], "rotation": [0, 0, 0, 1], "scale": [1, 1, 1],
///     "components": [ { "id": 2, "type": "Game.Mover", "enabled": true, "settings": { "speed": 2.5, "target": { "ref": 3 } } } ] },
///   { "id": 3, "name": "Target", "parent": 1, "euler": [0, 90, 0] } ] }
/// </code>
/// Every object has an id; a component needs one only to be referenced. "parent" names the parent's id
/// (children keep file order). "rotation" is a quaternion (x, y, z, w) or, like "euler", three angles in
/// degrees applied about z, then x, then y. A component "type" is a full or short type name found in the
/// registered assemblies; its "settings" fill its public fields and its [Setting] fields. Setting values:
/// numbers, strings, bools, enums (name or number), vectors and quaternions as number arrays, lists and
/// arrays, nested plain records as objects (or arrays of their members in order, as for colours),
/// {"ref": id} for an object, its transform or a component of the file (an object id given for a component
/// field picks that object's first component of the type), {"resource": name} for a built-in resource, and
/// for a material {"shader": "Unlit/Texture", "color": [1, 0, 0, 1], "mainTexture": {"resource": name},
/// "textures": {name: texture}, "colors": {name: colour}} (only "shader" required; it must be a known shader).
/// Templates use the same format with exactly one root object.
/// </summary>
public static class SceneFiles
{
    /// <summary>Makes the component types of an assembly known to scene files (process-wide).</summary>
    public static void RegisterAssembly(Assembly assembly) => ComponentTypes.Register(assembly);

    /// <summary>The assemblies searched for component types.</summary>
    public static IReadOnlyList<Assembly> Assemblies => ComponentTypes.Assemblies;

    /// <summary>The component type a scene file name stands for, or null when unknown or ambiguous.</summary>
    public static Type? ResolveComponentType(string name) => ComponentTypes.Resolve(name, out _);

    /// <summary>Builds a scene file's objects in the active scene (meant for <see cref="ISceneSource.Populate"/>).</summary>
    public static IReadOnlyList<SceneObject> Populate(string path) => PopulateFromJson(ReadFile(path), path);

    /// <summary>Builds scene-file JSON in the active scene; <paramref name="file"/> names it in errors.</summary>
    public static IReadOnlyList<SceneObject> PopulateFromJson(string json, string file) =>
        SceneFileReader.Read(json, file, SceneManager.ActiveScene);

    /// <summary>Reads a template file: its root object, outside every scene, ready for <see cref="SceneObject.Instantiate"/>.</summary>
    public static SceneObject LoadTemplate(string path) => TemplateFromJson(ReadFile(path), path);

    /// <summary>Reads template JSON; <paramref name="file"/> names it in errors.</summary>
    public static SceneObject TemplateFromJson(string json, string file)
    {
        var roots = SceneFileReader.Read(json, file, SceneManager.TemplateScene);
        if (roots.Count == 1) return roots[0];
        foreach (var root in roots) World.DestroyNow(root);
        throw new SceneFileException(file, "$.objects", $"a template holds exactly one root object, this file has {roots.Count}");
    }

    /// <summary>Scene-file JSON of object trees (a scene's roots, or one template root).</summary>
    public static string ToJson(IEnumerable<SceneObject> roots) => SceneFileWriter.Write(roots);

    /// <summary>Scene-file JSON of one object tree.</summary>
    public static string ToJson(SceneObject root) => SceneFileWriter.Write(new[] { root });

    /// <summary>Scene-file JSON of a scene's root objects.</summary>
    public static string ToJson(Scene scene) => SceneFileWriter.Write(scene.RootObjects);

    static string ReadFile(string path)
    {
        try { return TextAsset.DecodeUtf8(File.ReadAllBytes(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException(path, "", e is FileNotFoundException or DirectoryNotFoundException ? "file not found" : $"cannot be read: {e.Message}", e);
        }
    }
}
