/*
 * Turns scene JSON into objects in passes: Read parses the text, Plan checks it into object and
 * component plans, and Build creates the objects, links parents and last fills in settings. One
 * instance serves one file. The ids_ map first holds plans, which exposes duplicate ids; Build
 * then replaces them with the built objects and components, which values_ looks up for references.
 * Settings therefore have to wait until each object exists. Warnings are collected on the way and
 * logged only when the build succeeds.
 */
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
    /// <summary>
    /// Remembers per type whether it has a public parameterless constructor, shared by all readers,
    /// so a file with many components of one type does not repeat the reflection.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> constructible_ = new();

    readonly string file_;
    /// <summary>
    /// Objects and components share one id space, so a component may not reuse an object's id.
    /// While planning, the value is only a placeholder: the object's plan, or the owner's plan for
    /// a component.
    /// </summary>
    readonly Dictionary<long, object> ids_ = new();
    readonly List<ObjectPlan> plans_ = new();
    readonly List<string> warnings_ = new();

    // Places in error texts are made only when a problem is met: a file of 100,000 objects must not
    // format half a million strings that no one reads.
    sealed class ObjectPlan(long id, string name, int index, JsonElement json, long? parentId)
    {
        public long Id { get; } = id;
        public string Name { get; } = name;
        public int Index { get; } = index;
        public string Path => $"$.objects[{Index}]";
        public JsonElement Json { get; } = json;
        public long? ParentId { get; } = parentId;
        public List<ComponentPlan> Components { get; } = new();
        /// <summary>
        /// Stays null until BuildObject has returned; the cleanup in Build goes by this.
        /// </summary>
        public SceneObject? Built { get; set; }
        public string Place => $"object {Id} '{Name}'";
    }

    /// <summary>
    /// Id is null for a component the file gives no id. Index is the position in the "components"
    /// array, used for error paths.
    /// </summary>
    sealed record ComponentPlan(long? Id, Type Type, ObjectPlan Owner, int Index, JsonElement Json)
    {
        public string Path => $"{Owner.Path}.components[{Index}]";
    }

    /// <summary>
    /// "rotation" is not listed because it also takes four numbers and has its own reader.
    /// </summary>
    static readonly string[] vectorKeys_ = ["position", "scale", "euler"];

    SceneFileReader(string file)
    {
        file_ = file;
        // The lookup runs when a reference is read, not here, so it must not be used before
        // BuildObject has replaced the placeholders. An id the file does not hold gives null.
        values_ = new SceneValueReader(id => ids_.TryGetValue(id, out var target) ? target : null);
    }

    readonly SceneValueReader values_;

    /// <summary>Builds the file's objects in the scene and returns its root objects, in file order.</summary>
    internal static List<SceneObject> Read(string json, string file, Scene scene)
    {
        var reader = new SceneFileReader(file);
        // The plans keep JsonElement values that read from this document, so it has to stay
        // undisposed until Build has returned.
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
        // The kind is tested first because TryGetProperty throws on anything but an object.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw Fail("$", "expected an object with an \"objects\" array");
        var i = 0;
        foreach (var o in objects.EnumerateArray()) plans_.Add(PlanObject(o, i++));

        // Cannot meet a duplicate key, as PlanObject has already refused repeated ids. It holds
        // objects only, so a component's id is not accepted as a parent.
        var known = plans_.ToDictionary(p => p.Id);
        // Done after all objects are planned, so a child may stand before its parent in the file.
        // CheckParentChains looks parents up without a test and relies on this check.
        foreach (var p in plans_)
            if (p.ParentId is { } parentId && !known.ContainsKey(parentId))
                throw Fail($"{p.Place}, {p.Path}.parent", $"no object with id {parentId} in the file");
        CheckParentChains(known);
    }

    // Every object is walked up once in all: a chain already known to reach a root ends the walk early,
    // so a long chain costs its length, not its length squared.
    void CheckParentChains(Dictionary<long, ObjectPlan> known)
    {
        var state = new Dictionary<ObjectPlan, bool>(plans_.Count); // false: on the current walk, true: reaches a root
        var walk = new List<ObjectPlan>();
        foreach (var start in plans_)
        {
            walk.Clear();
            var up = start;
            while (true)
            {
                // Earlier walks have turned their entries to true, so a false entry can only
                // belong to this walk, which has come back on itself. With 1 under 2 and 2 under
                // 1, the walk marks 1, then 2, then meets 1 as false.
                if (state.TryGetValue(up, out var reachesRoot))
                {
                    if (!reachesRoot) throw LoopAt(up, known);
                    break;
                }
                state[up] = false;
                walk.Add(up);
                if (up.ParentId is not { } parentId) break;
                up = known[parentId];
            }
            // The walk ended at a root or at an object known to reach one, so all objects on it
            // reach a root too.
            foreach (var p in walk) state[p] = true;
        }
    }

    // Names the first object of the loop in file order, whichever object the walk came in from.
    SceneFileException LoopAt(ObjectPlan onLoop, Dictionary<long, ObjectPlan> known)
    {
        // Example: the file lists 5, 6, 7, where 5 is under 7, 7 under 6 and 6 under 7. The walk
        // from 5 meets 7 again, and the tour of the loop finds 6 earlier in the file, so 6 is
        // named. Object 5 only leads into the loop and is not considered.
        var order = new Dictionary<ObjectPlan, int>(plans_.Count);
        for (var i = 0; i < plans_.Count; i++) order[plans_[i]] = i;
        var first = onLoop;
        for (var p = known[onLoop.ParentId!.Value]; !ReferenceEquals(p, onLoop); p = known[p.ParentId!.Value])
            if (order[p] < order[first]) first = p;
        return Fail($"{first.Place}, {first.Path}.parent", "the parent chain loops back to this object");
    }

    ObjectPlan PlanObject(JsonElement o, int index)
    {
        string Path() => $"$.objects[{index}]";
        if (o.ValueKind != JsonValueKind.Object) throw Fail(Path(), "expected an object");
        // Read before the id, so that an error about a missing or bad id can still name the
        // object.
        var name = "SceneObject";
        if (o.TryGetProperty("name", out var n))
            name = n.ValueKind == JsonValueKind.String ? n.GetString()! : throw Fail($"{Path()}.name", "expected a string");
        if (!o.TryGetProperty("id", out var idElement)) throw Fail($"object '{name}', {Path()}", "missing id (every object needs an \"id\")");
        if (!TryReadId(idElement, out var id)) throw BadId(idElement, $"object '{name}', {Path()}.id");
        long? parent = null;
        // An explicit null means the same as no parent: the object is a root.
        if (o.TryGetProperty("parent", out var p) && p.ValueKind != JsonValueKind.Null)
            parent = TryReadId(p, out var parentId) ? parentId : throw BadId(p, $"object {id} '{name}', {Path()}.parent");
        var plan = new ObjectPlan(id, name, index, o, parent);
        if (!ids_.TryAdd(id, plan)) throw Fail($"{plan.Place}, {plan.Path}.id", $"id {id} is used twice");
        // The values read here are dropped; the point is to fail before anything is built.
        // BuildObject reads the same elements again.
        CheckTransform(o, plan);
        WarnUnknownKeys(o, objectKeys_, plan, componentIndex: -1);

        if (o.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw Fail($"{plan.Place}, {plan.Path}.components", "expected an array");
            var j = 0;
            foreach (var c in comps.EnumerateArray()) plan.Components.Add(PlanComponent(c, plan, j++));
        }
        return plan;
    }

    ComponentPlan PlanComponent(JsonElement c, ObjectPlan owner, int index)
    {
        string Place() => $"{owner.Place}, {owner.Path}.components[{index}]";
        if (c.ValueKind != JsonValueKind.Object) throw Fail(Place(), "expected an object");
        if (!c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
            throw Fail($"{Place()}.type", "missing component type name");
        var type = ComponentTypes.Resolve(t.GetString()!, out var problem) ?? throw Fail($"{Place()}.type", problem);
        // Only a public constructor counts here, so a type with a private one is refused before
        // building starts.
        if (!constructible_.GetOrAdd(type, static ty => ty.GetConstructor(Type.EmptyTypes) is not null))
            throw Fail($"{Place()}.type", $"component type '{type.FullName}' has no parameterless constructor");
        long? id = null;
        if (c.TryGetProperty("id", out var idElement))
        {
            id = TryReadId(idElement, out var componentId) ? componentId : throw BadId(idElement, $"{Place()}.id");
            // The owner's plan only reserves the id; BuildObject puts the component in its place.
            if (!ids_.TryAdd(componentId, owner)) throw Fail($"{Place()}.id", $"id {componentId} is used twice");
        }
        // This check and the next let FillSettings enumerate the settings and BuildObject call
        // GetBoolean without testing the kind again.
        if (c.TryGetProperty("settings", out var s) && s.ValueKind != JsonValueKind.Object)
            throw Fail($"{Place()}.settings", "expected an object");
        if (c.TryGetProperty("enabled", out var en) && en.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            throw Fail($"{Place()}.enabled", "expected true or false");
        WarnUnknownKeys(c, componentKeys_, owner, index);
        return new ComponentPlan(id, type, owner, index, c);
    }

    void CheckTransform(JsonElement o, ObjectPlan plan)
    {
        // "euler" is checked even when "rotation" is also given and will win in BuildObject.
        foreach (var key in vectorKeys_)
            if (o.TryGetProperty(key, out var v)) ReadVector3(v, plan, key);
        if (o.TryGetProperty("rotation", out var r)) ReadRotation(r, plan);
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
                // Parents are linked only once all objects exist, because a parent may come later
                // in the file; going in file order keeps siblings in that order.
                foreach (var p in plans_)
                    if (p.ParentId is { } parentId) p.Built!.Transform.SetParentSilently(byId[parentId].Built!.Transform);
                // Comes last so that a reference can point forward: a setting {"ref": 3} on the
                // first object needs object 3 to be built already.
                foreach (var p in plans_) FillSettings(p);
            }
            catch
            {
                // Still inside the using block, so the callbacks are held back during the cleanup
                // as well.
                foreach (var p in plans_)
                    if (p.Built is not null) World.DestroyNow(p.Built);
                throw;
            }
        }
        var roots = plans_.Where(p => p.ParentId is null).Select(p => p.Built!).ToList();
        // Has to stay behind the using block, where callbacks are no longer held back. Objects in
        // a scene that is not live, such as a template's, are left without this step.
        if (scene.IsLive)
            foreach (var root in roots) World.RefreshActive(root);
        return roots;
    }

    SceneObject BuildObject(ObjectPlan p, Scene scene)
    {
        // a child is never a root, so it need not enter the scene's root list only to leave it again
        var obj = new SceneObject(p.Name, scene, asRoot: p.ParentId is null);
        // Replaces the plan put there by PlanObject, so references now find the real object.
        ids_[p.Id] = obj;
        var o = p.Json;
        if (o.TryGetProperty("active", out var a)) obj.SetActiveSilently(a.GetBoolean());
        if (o.TryGetProperty("position", out var pos)) obj.Transform.LocalPosition = ReadVector3(pos, p, "position");
        // With both keys present "rotation" wins and "euler" is ignored; with neither, the
        // rotation stays as the new object has it.
        if (o.TryGetProperty("rotation", out var rot)) obj.Transform.LocalRotation = ReadRotation(rot, p);
        else if (o.TryGetProperty("euler", out var euler)) obj.Transform.LocalRotation = FromEuler(ReadVector3(euler, p, "euler"));
        if (o.TryGetProperty("scale", out var scale)) obj.Transform.LocalScale = ReadVector3(scale, p, "scale");
        foreach (var c in p.Components)
        {
            Component component;
            try { component = obj.AddComponent(c.Type); }
            catch (Exception e) when (e is not SceneFileException)
            {
                // Reflection wraps an error thrown by a constructor; unwrapping it puts the
                // component's own message in the text. A SceneFileException passes the filter
                // untouched because it already names its file and place.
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
        var components = p.Built!.Components;
        for (var i = 0; i < p.Components.Count; i++)
        {
            var c = p.Components[i];
            if (!c.Json.TryGetProperty("settings", out var settings)) continue;
            // Pairs plan and component by position alone, so the object's components must still be
            // in the order BuildObject added them, with none inserted or removed in between.
            var component = components[i];
            var fields = ComponentFields.Of(c.Type);
            var settingsPath = c.Path + ".settings.";
            // Fields the file does not mention keep the value the component was created with. A
            // setting written twice is set twice, and the later one stays.
            foreach (var s in settings.EnumerateObject())
            {
                var path = settingsPath + s.Name;
                // An exact match goes first, so fields that differ only in case can each be
                // addressed; otherwise "Speed" in the file also finds a field "speed".
                var field = fields.FirstOrDefault(f => f.Name == s.Name)
                    ?? fields.FirstOrDefault(f => string.Equals(f.Name, s.Name, StringComparison.OrdinalIgnoreCase));
                if (field is null)
                {
                    // A renamed or removed setting must not make old files unloadable.
                    warnings_.Add($"Scene file '{file_}', {p.Place}, {path}: {c.Type.Name} has no setting '{s.Name}'; ignored");
                    continue;
                }
                // A ValueException brings its own path, which is reported instead of the
                // setting's. Other exception types than the two caught here leave unchanged, but
                // still pass through the cleanup in Build.
                try { field.SetValue(component, values_.Read(s.Value, field.FieldType, path)); }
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
    void WarnUnknownKeys(JsonElement e, HashSet<string> known, ObjectPlan plan, int componentIndex)
    {
        foreach (var p in e.EnumerateObject())
        {
            // The comparison is case-sensitive, unlike that of settings: "Position" on an object
            // is reported and has no effect. An index of -1 means the keys belong to the object
            // itself.
            if (known.Contains(p.Name)) continue;
            var place = componentIndex < 0 ? $"{plan.Place}, {plan.Path}" : $"{plan.Place}, {plan.Path}.components[{componentIndex}]";
            warnings_.Add($"Scene file '{file_}', {place}: unknown key '{p.Name}'; ignored");
        }
    }

    static bool TryReadId(JsonElement e, out long id)
    {
        id = 0;
        // The kind comes first because TryGetInt64 throws on a non-number. The text "7", the
        // fraction 1.5 and numbers beyond 64 bits are refused; zero and negative ids are accepted.
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out id);
    }

    SceneFileException BadId(JsonElement e, string place) => Fail(place, $"an id must be a whole number, found {e.GetRawText()}");

    Vector3 ReadVector3(JsonElement e, ObjectPlan plan, string key) =>
        NumericsValues.TryRead(e, typeof(Vector3), out var v, out var problem) ? (Vector3)v : throw Fail($"{plan.Place}, {plan.Path}.{key}", problem);

    Quaternion ReadRotation(JsonElement e, ObjectPlan plan)
    {
        // The array length decides the meaning: three numbers are degrees, anything else must read
        // as a quaternion. [0, 90, 0] becomes about (0, 0.707, 0, 0.707), a quarter turn about y.
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3) return FromEuler(ReadVector3(e, plan, "rotation"));
        string Place() => $"{plan.Place}, {plan.Path}.rotation";
        if (!NumericsValues.TryRead(e, typeof(Quaternion), out var q, out var problem))
            throw Fail(Place(), problem + " (x, y, z, w), or three euler angles in degrees");
        var rotation = (Quaternion)q;
        // Normalizing divides by the length, so a zero quaternion would yield NaN. The limit
        // applies to the squared length, which means lengths below about 0.000001 are refused; [0,
        // 0, 0, 2] passes and becomes [0, 0, 0, 1].
        if (rotation.LengthSquared() < 1e-12f) throw Fail(Place(), "a rotation quaternion cannot be zero");
        return Quaternion.Normalize(rotation);
    }

    /// <summary>Euler angles in degrees, applied about z, then x, then y.</summary>
    internal static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(float.DegreesToRadians(degrees.Y), float.DegreesToRadians(degrees.X), float.DegreesToRadians(degrees.Z));

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" inside
    /// an expression and the compiler knows that the path ends there.
    /// </summary>
    SceneFileException Fail(string place, string problem) => new(file_, place, problem);
}
