/*
 * Turns the JSON text of a scene into live objects in two passes over the same entries. The first
 * pass creates every object and indexes it by id; the second links parents, adds components, fills
 * their fields and applies the active flag. Component types are resolved by name through
 * reflection. Bad ids, unknown parents, unknown types and unknown settings end the call with an
 * InvalidDataException that names the location.
 */
using System.Reflection;
using System.Text.Json;

namespace Orvane.Platform.Assets;

/// <summary>
/// Builds the objects of a scene file that came out of a package. The file is JSON:
/// {"objects":[{"id":1,"name":"Root","parent":0,"active":true,"components":[{"type":"Ns.Type","settings":{"Field":1}}]}]}.
/// Component types are looked up by full name in every loaded module (hot-update modules included) and
/// must derive from <see cref="Component"/>; settings fill public fields of plain types.
/// </summary>
public static class PackageSceneReader
{
    private sealed record SceneFile(SceneObjectEntry[]? Objects);
    /// <summary>
    /// A property left out of the JSON arrives as null, or as 0 for Id and Parent, so 0 can mean
    /// "no id" and "no parent".
    /// </summary>
    private sealed record SceneObjectEntry(int Id, string? Name, int Parent, bool? Active, ComponentEntry[]? Components);
    private sealed record ComponentEntry(string? Type, Dictionary<string, JsonElement>? Settings);

    private static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true };

    /// <summary>Creates the scene's objects in the active scene; a malformed file or unknown type is an error.</summary>
    public static void Populate(string location, string text)
    {
        SceneFile file;
        try
        {
            // The JSON text "null" parses to a null reference and is reported as empty;
            // zero-length text raises JsonException and takes the catch below.
            file = JsonSerializer.Deserialize<SceneFile>(text, Options) ?? throw new InvalidDataException($"{location} is empty");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{location} is not a scene file: {e.Message}", e);
        }
        var created = new Dictionary<int, SceneObject>();
        var entries = file.Objects ?? [];
        foreach (var entry in entries)
        {
            if (entry.Id == 0)
            {
                throw new InvalidDataException($"{location}: object {entry.Name ?? "?"} has no id");
            }
            var obj = new SceneObject(entry.Name ?? "SceneObject");
            if (!created.TryAdd(entry.Id, obj))
            {
                throw new InvalidDataException($"{location}: object id {entry.Id} is used twice");
            }
        }
        // Needs all objects to exist first, so a child may be listed before its parent: with ids 2
        // (parent 1) then 1, the lookup of 1 still succeeds.
        foreach (var entry in entries)
        {
            var obj = created[entry.Id];
            if (entry.Parent != 0)
            {
                var parent = created.GetValueOrDefault(entry.Parent) ?? throw new InvalidDataException($"{location}: unknown parent id {entry.Parent}");
                obj.Transform.SetParent(parent.Transform);
            }
            foreach (var component in entry.Components ?? [])
            {
                var type = ResolveType(component.Type, location);
                var instance = obj.AddComponent(type);
                foreach (var (name, value) in component.Settings ?? [])
                {
                    // Setting names must match the field's exact case, unlike the property names
                    // of the file itself.
                    var field = type.GetField(name, BindingFlags.Public | BindingFlags.Instance)
                        ?? throw new InvalidDataException($"{location}: {type.Name} has no setting {name}");
                    field.SetValue(instance, value.Deserialize(field.FieldType, Options));
                }
            }
            // A missing flag leaves the object as created; only an explicit false deactivates it,
            // after its components are filled.
            if (entry.Active == false)
            {
                obj.SetActive(false);
            }
        }
    }

    private static Type ResolveType(string? name, string location)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            throw new InvalidDataException($"{location}: a component has no type");
        }
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            // The first assembly that knows the name decides: a match that is abstract or not a
            // Component throws, and later assemblies are not searched.
            if (assembly.GetType(name, throwOnError: false) is { } type)
            {
                return typeof(Component).IsAssignableFrom(type) && !type.IsAbstract
                    ? type
                    : throw new InvalidDataException($"{location}: {name} is not a component");
            }
        }
        throw new InvalidDataException($"{location}: component type {name} is not in any loaded module");
    }
}
