using System.Numerics;
using System.Text.Json;

namespace Orvane;

/// <summary>
/// Builds the objects of one scene file (see <see cref="SceneFiles"/> for the format) in a scene. Everything
/// that can be checked before building is checked first (JSON, ids, parents, component types, transforms);
/// a setting that does not fit is found while filling in, and then everything built is destroyed again, so
/// a failed file never leaves objects behind. Callbacks are held back while building.
/// </summary>
internal sealed class SceneFileReader
{
    static readonly HashSet<string> objectKeys_ = new() { "id", "name", "parent", "active", "position", "rotation", "euler", "scale", "components" };
    static readonly HashSet<string> componentKeys_ = new() { "id", "type", "enabled", "settings" };
    static readonly JsonDocumentOptions jsonOptions_ = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    readonly string file_;
    readonly Dictionary<long, object> ids_ = new();
    readonly List<ObjectPlan> plans_ = new();
    readonly List<string> warnings_ = new();

    sealed class ObjectPlan(long id, string name, string path, JsonElement json, long? parentId)
    {
        public long Id { get; } = id;
        public string Name { get; } = name;
        public string Path { get; } = path;
        public JsonElement Json { get; } = json;
        public long? ParentId { get; } = parentId;
        public List<ComponentPlan> Components { get; } = new();
        public SceneObject? Built { get; set; }
        public string Place => $"object {Id} '{Name}'";
    }

    sealed record ComponentPlan(long? Id, Type Type, string Path, JsonElement Json);

    SceneFileReader(string file) => file_ = file;

    /// <summary>Builds the file's objects in the scene and returns its root objects, in file order.</summary>
    internal static List<SceneObject> Read(string json, string file, Scene scene)
    {
        var reader = new SceneFileReader(file);
        using var doc = reader.Parse(json);
        reader.Plan(doc.RootElement);
        var roots = reader.Build(scene);
        foreach (var w in reader.warnings_) Log.Warning(w);
        return roots;
    }

    JsonDocument Parse(string json)
    {
        try { return JsonDocument.Parse(json, jsonOptions_); }
        catch (JsonException e)
        {
            var message = e.Message;
            var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut < 0) cut = message.IndexOf(" Path:", StringComparison.Ordinal);
            if (cut > 0) message = message[..cut];
            throw new SceneFileException(file_, $"line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}", $"not valid JSON: {message}", e);
        }
    }

    void Plan(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw Fail("$", "expected an object with an \"objects\" array");
        var i = 0;
        foreach (var o in objects.EnumerateArray()) plans_.Add(PlanObject(o, $"$.objects[{i++}]"));

        var known = plans_.ToDictionary(p => p.Id);
        foreach (var p in plans_)
            if (p.ParentId is { } parentId && !known.ContainsKey(parentId))
                throw Fail($"{p.Place}, {p.Path}.parent", $"no object with id {parentId} in the file");
        foreach (var p in plans_)
        {
            // Walk up: a chain that comes back to p would never reach a root.
            var steps = 0;
            for (var up = p; up.ParentId is { } parentId;)
            {
                up = known[parentId];
                if (ReferenceEquals(up, p) || ++steps > plans_.Count) throw Fail($"{p.Place}, {p.Path}.parent", "the parent chain loops back to this object");
            }
        }
    }

    ObjectPlan PlanObject(JsonElement o, string path)
    {
        if (o.ValueKind != JsonValueKind.Object) throw Fail(path, "expected an object");
        var name = "SceneObject";
        if (o.TryGetProperty("name", out var n))
            name = n.ValueKind == JsonValueKind.String ? n.GetString()! : throw Fail($"{path}.name", "expected a string");
        if (!o.TryGetProperty("id", out var idElement)) throw Fail($"object '{name}', {path}", "missing id (every object needs an \"id\")");
        var id = ReadId(idElement, $"object '{name}', {path}.id");
        long? parent = null;
        if (o.TryGetProperty("parent", out var p) && p.ValueKind != JsonValueKind.Null) parent = ReadId(p, $"object {id} '{name}', {path}.parent");
        var plan = new ObjectPlan(id, name, path, o, parent);
        Claim(id, plan, $"{plan.Place}, {path}.id");
        CheckTransform(o, plan);
        WarnUnknownKeys(o, objectKeys_, $"{plan.Place}, {path}");

        if (o.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw Fail($"{plan.Place}, {path}.components", "expected an array");
            var j = 0;
            foreach (var c in comps.EnumerateArray()) plan.Components.Add(PlanComponent(c, plan, $"{path}.components[{j++}]"));
        }
        return plan;
    }

    ComponentPlan PlanComponent(JsonElement c, ObjectPlan owner, string path)
    {
        if (c.ValueKind != JsonValueKind.Object) throw Fail($"{owner.Place}, {path}", "expected an object");
        if (!c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
            throw Fail($"{owner.Place}, {path}.type", "missing component type name");
        var type = ComponentTypes.Resolve(t.GetString()!, out var problem) ?? throw Fail($"{owner.Place}, {path}.type", problem);
        if (type.GetConstructor(Type.EmptyTypes) is null)
            throw Fail($"{owner.Place}, {path}.type", $"component type '{type.FullName}' has no parameterless constructor");
        long? id = null;
        if (c.TryGetProperty("id", out var idElement))
        {
            id = ReadId(idElement, $"{owner.Place}, {path}.id");
            Claim(id.Value, path, $"{owner.Place}, {path}.id");
        }
        if (c.TryGetProperty("settings", out var s) && s.ValueKind != JsonValueKind.Object)
            throw Fail($"{owner.Place}, {path}.settings", "expected an object");
        if (c.TryGetProperty("enabled", out var en) && en.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            throw Fail($"{owner.Place}, {path}.enabled", "expected true or false");
        WarnUnknownKeys(c, componentKeys_, $"{owner.Place}, {path}");
        return new ComponentPlan(id, type, path, c);
    }

    void CheckTransform(JsonElement o, ObjectPlan plan)
    {
        foreach (var key in new[] { "position", "scale", "euler" })
            if (o.TryGetProperty(key, out var v)) ReadVector3(v, $"{plan.Place}, {plan.Path}.{key}");
        if (o.TryGetProperty("rotation", out var r)) ReadRotation(r, $"{plan.Place}, {plan.Path}.rotation");
        if (o.TryGetProperty("active", out var a) && a.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            throw Fail($"{plan.Place}, {plan.Path}.active", "expected true or false");
    }

    List<SceneObject> Build(Scene scene)
    {
        // Held back so that nothing runs while the file is half built; a live scene gets its callbacks below.
        using (World.SuspendCallbacks())
        {
            try
            {
                foreach (var p in plans_) p.Built = BuildObject(p, scene);
                var byId = plans_.ToDictionary(p => p.Id);
                foreach (var p in plans_)
                    if (p.ParentId is { } parentId) p.Built!.Transform.SetParentSilently(byId[parentId].Built!.Transform);
                foreach (var p in plans_) FillSettings(p);
            }
            catch
            {
                foreach (var p in plans_)
                    if (p.Built is not null) World.DestroyNow(p.Built);
                throw;
            }
        }
        var roots = plans_.Where(p => p.ParentId is null).Select(p => p.Built!).ToList();
        if (scene.IsLive)
            foreach (var root in roots) World.RefreshActive(root);
        return roots;
    }

    SceneObject BuildObject(ObjectPlan p, Scene scene)
    {
        var obj = new SceneObject(p.Name, scene);
        ids_[p.Id] = obj;
        var o = p.Json;
        if (o.TryGetProperty("active", out var a)) obj.SetActiveSilently(a.GetBoolean());
        if (o.TryGetProperty("position", out var pos)) obj.Transform.LocalPosition = ReadVector3(pos, p.Path);
        if (o.TryGetProperty("rotation", out var rot)) obj.Transform.LocalRotation = ReadRotation(rot, p.Path);
        else if (o.TryGetProperty("euler", out var euler)) obj.Transform.LocalRotation = FromEuler(ReadVector3(euler, p.Path));
        if (o.TryGetProperty("scale", out var scale)) obj.Transform.LocalScale = ReadVector3(scale, p.Path);
        foreach (var c in p.Components)
        {
            Component component;
            try { component = obj.AddComponent(c.Type); }
            catch (Exception e) when (e is not SceneFileException)
            {
                var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
                throw new SceneFileException(file_, $"{p.Place}, {c.Path}", $"creating {c.Type.Name} failed: {inner.Message}", inner);
            }
            if (c.Id is { } id) ids_[id] = component;
            if (component is Behaviour b && c.Json.TryGetProperty("enabled", out var en)) b.SetEnabledSilently(en.GetBoolean());
        }
        return obj;
    }

    void FillSettings(ObjectPlan p)
    {
        var values = new SceneValueReader(id => ids_.TryGetValue(id, out var target) ? target : null);
        var components = p.Built!.Components;
        for (var i = 0; i < p.Components.Count; i++)
        {
            var c = p.Components[i];
            if (!c.Json.TryGetProperty("settings", out var settings)) continue;
            var component = components[i];
            var fields = ComponentFields.Of(c.Type);
            foreach (var s in settings.EnumerateObject())
            {
                var path = $"{c.Path}.settings.{s.Name}";
                var field = fields.FirstOrDefault(f => f.Name == s.Name)
                    ?? fields.FirstOrDefault(f => string.Equals(f.Name, s.Name, StringComparison.OrdinalIgnoreCase));
                if (field is null)
                {
                    // A renamed or removed setting must not make old files unloadable.
                    warnings_.Add($"Scene file '{file_}', {p.Place}, {path}: {c.Type.Name} has no setting '{s.Name}'; ignored");
                    continue;
                }
                try { field.SetValue(component, values.Read(s.Value, field.FieldType, path)); }
                catch (SceneValueReader.ValueException e)
                {
                    throw new SceneFileException(file_, $"{p.Place}, component {c.Type.Name}, {e.Path}", e.Message, e);
                }
                catch (ArgumentException e)
                {
                    throw new SceneFileException(file_, $"{p.Place}, component {c.Type.Name}, {path}", $"the value does not fit {field.FieldType.Name}: {e.Message}", e);
                }
            }
        }
    }

    // A misspelt key ("postion") would otherwise be dropped without a trace.
    void WarnUnknownKeys(JsonElement e, HashSet<string> known, string place)
    {
        foreach (var p in e.EnumerateObject())
            if (!known.Contains(p.Name)) warnings_.Add($"Scene file '{file_}', {place}: unknown key '{p.Name}'; ignored");
    }

    long ReadId(JsonElement e, string place) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var id) ? id : throw Fail(place, $"an id must be a whole number, found {e.GetRawText()}");

    void Claim(long id, object owner, string place)
    {
        if (!ids_.TryAdd(id, owner)) throw Fail(place, $"id {id} is used twice");
    }

    Vector3 ReadVector3(JsonElement e, string place) =>
        NumericsValues.TryRead(e, typeof(Vector3), out var v, out var problem) ? (Vector3)v : throw Fail(place, problem);

    Quaternion ReadRotation(JsonElement e, string place)
    {
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3) return FromEuler(ReadVector3(e, place));
        if (!NumericsValues.TryRead(e, typeof(Quaternion), out var q, out var problem))
            throw Fail(place, problem + " (x, y, z, w), or three euler angles in degrees");
        var rotation = (Quaternion)q;
        if (rotation.LengthSquared() < 1e-12f) throw Fail(place, "a rotation quaternion cannot be zero");
        return Quaternion.Normalize(rotation);
    }

    /// <summary>Euler angles in degrees, applied about z, then x, then y.</summary>
    internal static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(float.DegreesToRadians(degrees.Y), float.DegreesToRadians(degrees.X), float.DegreesToRadians(degrees.Z));

    SceneFileException Fail(string place, string problem) => new(file_, place, problem);
}
