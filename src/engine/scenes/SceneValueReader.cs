/*
 * Converts parsed JSON elements into boxed .NET values by recursive descent, steered by the wanted
 * type rather than by the shape of the JSON. Read is the entry and the hub: it settles null and
 * the resource form first, then picks a branch by type, and the branches for lists, arrays, plain
 * records and materials call it again with a longer path and a greater depth. The lookup delegate
 * is the only state kept between calls. References are resolved while reading, so the lookup must
 * already know the ids of the file's objects when a value is read.
 */
using System.Collections;
using System.Text.Json;

namespace Orvane;

/// <summary>
/// Turns the JSON of one setting into a value of the field's type: numbers, strings, bools, enums (name or
/// number), vectors and quaternions, lists and arrays, nested plain records, {"ref": id} for objects and
/// components of the file, {"resource": name} for built-in resources, materials by shader name and values.
/// Problems are thrown with the JSON path.
/// </summary>
internal sealed class SceneValueReader
{
    /// <summary>Deepest nesting of records and lists accepted (guards against runaway files).</summary>
    const int MaxDepth = 32;

    /// <summary>
    /// Maps an id in the file to its SceneObject or component; null means unknown, which
    /// ReadReference turns into an error.
    /// </summary>
    readonly Func<long, object?> lookup_;

    internal SceneValueReader(Func<long, object?> lookup) => lookup_ = lookup;

    /// <summary>Thrown for a value that does not fit; the caller adds the file and object.</summary>
    internal sealed class ValueException(string path, string problem) : Exception(problem)
    {
        /// <summary>
        /// Kept apart from the exception's message, which holds only the problem, so a caller has
        /// to combine the two.
        /// </summary>
        public string Path { get; } = path;
    }

    /// <summary>
    /// The order of the tests matters, since several types would match more than one branch. The
    /// result is null only where the type admits it or where a resource or serializer lookup yields
    /// it.
    /// </summary>
    internal object? Read(JsonElement e, Type type, string path, int depth = 0)
    {
        // The outermost value has depth 0, so depth 32 is still read and 33 is refused.
        if (depth > MaxDepth) throw new ValueException(path, $"nested deeper than {MaxDepth} levels");
        var underlying = Nullable.GetUnderlyingType(type);
        if (e.ValueKind == JsonValueKind.Null)
        {
            // A plain int refuses null, while int? and reference types accept it; that is why the
            // nullable wrapper is taken off only after this test.
            if (type.IsValueType && underlying is null) throw new ValueException(path, $"null is not a {type.Name}");
            return null;
        }
        type = underlying ?? type;

        // Requires "resource" to be the sole property, so a record that has a member of that name
        // beside others is still read as a record.
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("resource", out var res) && CountProperties(e) == 1)
        {
            if (res.ValueKind != JsonValueKind.String) throw new ValueException(path + ".resource", "expected a resource name");
            return Resources.Load(type, res.GetString()!);
        }
        // Comes after the resource form, so a built-in material can be named instead of being
        // described by shader and values.
        if (type == typeof(Material)) return ReadMaterial(e, path, depth);
        if (IsReferenceType(type)) return ReadReference(e, type, path);
        if (type == typeof(string))
            return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Expected(path, "a string", e);
        if (type == typeof(bool))
            return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw Expected(path, "true or false", e);
        if (type == typeof(char))
            return e.ValueKind == JsonValueKind.String && e.GetString()!.Length == 1 ? e.GetString()![0] : throw Expected(path, "a one-character string", e);
        // Must stay ahead of the number test: an enum reports the type code of its underlying
        // integer and would otherwise come back as a bare number.
        if (type.IsEnum) return ReadEnum(e, type, path);
        if (IsNumber(type)) return ReadNumber(e, type, path);
        if (NumericsValues.ComponentCount(type) > 0)
            return NumericsValues.TryRead(e, type, out var v, out var problem) ? v : throw new ValueException(path, problem);
        if (type.IsArray) return ReadArray(e, type.GetElementType()!, path, depth);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(e, type, path, depth);
        if (PlainMembers.IsPlain(type)) return ReadPlain(e, type, path, depth);
        // Last resort for types no branch above claims, such as the dictionaries the writer
        // serializes with the same options.
        return ReadWithRecordJson(e, type, path);
    }

    /// <summary>
    /// Interfaces count as references because a component may implement them; enumerable ones are
    /// excepted so that collection interfaces are read as data.
    /// </summary>
    internal static bool IsReferenceType(Type type) =>
        type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type)
        || (type.IsInterface && !typeof(IEnumerable).IsAssignableFrom(type));

    /// <summary>
    /// The id may name an object or a component, whichever the field wants; the steps below convert
    /// between the two. Properties beside "ref" are ignored.
    /// </summary>
    object? ReadReference(JsonElement e, Type type, string path)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("ref", out var idElement) || !idElement.TryGetInt64(out var id))
            throw new ValueException(path, $"expected {{\"ref\": id}} for a {type.Name}, found {Show(e)}");
        var target = lookup_(id) ?? throw new ValueException(path + ".ref", $"no object or component with id {id} in the file");
        var obj = target as SceneObject;
        // A component's id given for an object field yields the object that owns it.
        if (type == typeof(SceneObject))
            return obj ?? (target as Component)!.SceneObject;
        if (type == typeof(Transform))
            return (obj ?? (target as Component)!.SceneObject).Transform;
        // An exact fit wins; only then is an object's id taken to mean its component of the wanted
        // type.
        if (type.IsInstanceOfType(target)) return target;
        if (obj is not null)
            return obj.GetComponent(type) ?? throw new ValueException(path + ".ref", $"object {id} '{obj.Name}' has no {type.Name} component");
        // Reached only when the id names a component of another type, as objects have returned or
        // thrown above.
        throw new ValueException(path + ".ref", $"id {id} is a {target.GetType().Name}, not a {type.Name}");
    }

    /// <summary>The form <see cref="SceneValueWriter"/> writes; the shader must be a known one.</summary>
    Material ReadMaterial(JsonElement e, string path, int depth)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Expected(path, "an object for a Material", e);
        if (!e.TryGetProperty("shader", out var shaderName) || shaderName.ValueKind != JsonValueKind.String)
            throw new ValueException(path + ".shader", "a material needs its shader's name");
        var name = shaderName.GetString()!;
        // Checked before Find, so an unknown name gives an error listing the known shaders instead
        // of a material without one.
        if (!Shader.Exists(name))
            throw new ValueException(path + ".shader", $"no shader named '{name}' (known: {string.Join(", ", Shader.BuiltInNames)})");
        // Each read makes a new material, and properties absent from the JSON keep what the
        // constructor set.
        var material = new Material(Shader.Find(name)!);
        foreach (var p in e.EnumerateObject())
        {
            var at = $"{path}.{p.Name}";
            switch (p.Name)
            {
                // Already used above; without this case the name would fall to the default branch
                // and be refused as unknown.
                case "shader": break;
                case "name": material.Name = (string?)Read(p.Value, typeof(string), at, depth + 1) ?? ""; break;
                case "color": material.Color = (Color)Read(p.Value, typeof(Color), at, depth + 1)!; break;
                // Null is accepted here, which matters because the writer puts null for a texture
                // that is no built-in resource.
                case "mainTexture": material.MainTexture = (Texture?)Read(p.Value, typeof(Texture), at, depth + 1); break;
                case "textures":
                    // Depth grows by two because the map itself is one level and its values
                    // another, matching the writer's count.
                    foreach (var t in NamedValues(p.Value, at))
                        material.SetTexture(t.Name, (Texture?)Read(t.Value, typeof(Texture), $"{at}.{t.Name}", depth + 2));
                    break;
                case "colors":
                    foreach (var c in NamedValues(p.Value, at))
                        material.SetColor(c.Name, (Color)Read(c.Value, typeof(Color), $"{at}.{c.Name}", depth + 2)!);
                    break;
                default: throw new ValueException(at, $"a material has no '{p.Name}' (shader, name, color, mainTexture, textures, colors)");
            }
        }
        return material;
    }

    static JsonElement.ObjectEnumerator NamedValues(JsonElement e, string path) =>
        e.ValueKind == JsonValueKind.Object ? e.EnumerateObject() : throw Expected(path, "an object of names and values", e);

    static object ReadEnum(JsonElement e, Type type, string path)
    {
        // Parsing also takes comma-separated names, so a flags value written as "A, B" reads back
        // as both.
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), ignoreCase: true, out var named)) return named!;
        // A number needs no matching name in the enum.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var number)) return Enum.ToObject(type, number);
        throw new ValueException(path, $"'{Show(e)}' is not a value of {type.Name} ({string.Join(", ", Enum.GetNames(type))})");
    }

    /// <summary>
    /// Relies on the order of TypeCode: SByte to Decimal covers the integer, floating and decimal
    /// types, with bool and char below the range and DateTime and string above it.
    /// </summary>
    static bool IsNumber(Type type) => Type.GetTypeCode(type) is >= TypeCode.SByte and <= TypeCode.Decimal;

    static object ReadNumber(JsonElement e, Type type, string path)
    {
        var code = Type.GetTypeCode(type);
        if (code is TypeCode.Single or TypeCode.Double)
        {
            // Asked before the check for a JSON number, so NumericsValues decides which forms
            // count as a floating value.
            if (!NumericsValues.TryDouble(e, out var d)) throw Expected(path, "a number", e);
            // The cast to object keeps the float boxed as a float; without it both arms would
            // widen to double, and unboxing to float would fail.
            return code == TypeCode.Single ? (object)(float)d : d;
        }
        if (e.ValueKind != JsonValueKind.Number) throw Expected(path, "a number", e);
        if (code == TypeCode.Decimal) return e.GetDecimal();
        try
        {
            // Read on its own because values above long.MaxValue do not fit the Int64 route below.
            if (code == TypeCode.UInt64) return e.GetUInt64();
            // For an int, 1.5 stops here. This exception is not one the filter below catches, so
            // its message survives.
            if (!e.TryGetInt64(out var n)) throw new ValueException(path, $"{e.GetRawText()} is not a whole number of {type.Name}");
            // Narrowing checks the range: 300 for a byte overflows and is reported as not fitting
            // a Byte.
            return Convert.ChangeType(n, type);
        }
        catch (Exception ex) when (ex is OverflowException or FormatException)
        {
            throw new ValueException(path, $"{e.GetRawText()} does not fit a {type.Name}");
        }
    }

    Array ReadArray(JsonElement e, Type elementType, string path, int depth)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Expected(path, "an array", e);
        var array = Array.CreateInstance(elementType, e.GetArrayLength());
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            array.SetValue(Read(item, elementType, $"{path}[{i}]", depth + 1), i);
            i++;
        }
        return array;
    }

    IList ReadList(JsonElement e, Type listType, string path, int depth)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Expected(path, "an array", e);
        var elementType = listType.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(listType)!;
        var i = 0;
        // The index goes into the path, so a bad third element is reported at [2].
        foreach (var item in e.EnumerateArray()) list.Add(Read(item, elementType, $"{path}[{i++}]", depth + 1));
        return list;
    }

    /// <summary>
    /// Accepts an array of values by position or an object by member name; PlainMembers supplies
    /// the members, their order and the positional constructor, if there is one.
    /// </summary>
    object ReadPlain(JsonElement e, Type type, string path, int depth)
    {
        var members = PlainMembers.Of(type);
        var ctor = PlainMembers.PositionalConstructor(type);
        if (e.ValueKind == JsonValueKind.Array)
        {
            // Positional form, as for colours: [r, g, b, a].
            var count = e.GetArrayLength();
            var items = e.EnumerateArray().ToArray();
            if (ctor is not null)
            {
                var parameters = ctor.GetParameters();
                if (count > parameters.Length) throw new ValueException(path, $"{type.Name} takes at most {parameters.Length} values");
                var args = new object?[parameters.Length];
                // Trailing values may be left out: three values for four parameters fill the first
                // three, and the last takes its default.
                for (var i = 0; i < parameters.Length; i++)
                    args[i] = i < count ? Read(items[i], parameters[i].ParameterType, $"{path}[{i}]", depth + 1) : DefaultOf(parameters[i]);
                return ctor.Invoke(args);
            }
            if (count > members.Length) throw new ValueException(path, $"{type.Name} has only {members.Length} members");
            var made = Activator.CreateInstance(type)!;
            // Without a positional constructor the values follow the member order, and members
            // past the end keep what the parameterless constructor gave them.
            for (var i = 0; i < count; i++) members[i].Set(made, Read(items[i], members[i].Type, $"{path}[{i}]", depth + 1));
            return made;
        }
        if (e.ValueKind != JsonValueKind.Object) throw Expected(path, $"an object for {type.Name}", e);

        var given = new Dictionary<PlainMembers.Member, object?>();
        foreach (var p in e.EnumerateObject())
        {
            // An exact name wins over one differing only in case, so members such as "a" and "A"
            // stay distinct.
            var member = members.FirstOrDefault(m => m.Name == p.Name)
                ?? members.FirstOrDefault(m => string.Equals(m.Name, p.Name, StringComparison.OrdinalIgnoreCase))
                ?? throw new ValueException($"{path}.{p.Name}", $"{type.Name} has no member '{p.Name}'");
            // A property given twice keeps its last value.
            given[member] = Read(p.Value, member.Type, $"{path}.{p.Name}", depth + 1);
        }
        object value;
        // A type that also has a parameterless constructor skips this branch and gets all its
        // given values through the member setters.
        if (ctor is not null && type.GetConstructor(Type.EmptyTypes) is null)
        {
            // Named constructor arguments first (so defaults such as alpha 1 hold), other members after.
            var parameters = ctor.GetParameters();
            var args = new object?[parameters.Length];
            for (var i = 0; i < parameters.Length; i++)
            {
                var member = given.Keys.FirstOrDefault(m => string.Equals(m.Name, parameters[i].Name, StringComparison.OrdinalIgnoreCase));
                args[i] = member is null ? DefaultOf(parameters[i]) : given[member];
                // Removed so the loop after construction sets only the members the constructor did
                // not take.
                if (member is not null) given.Remove(member);
            }
            value = ctor.Invoke(args);
        }
        else value = Activator.CreateInstance(type)!;
        foreach (var (member, v) in given) member.Set(value, v);
        return value;
    }

    /// <summary>
    /// Prefers the declared default, then a zeroed value for value types, then null.
    /// </summary>
    static object? DefaultOf(System.Reflection.ParameterInfo p) =>
        p.HasDefaultValue ? p.DefaultValue : p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null;

    static object? ReadWithRecordJson(JsonElement e, Type type, string path)
    {
        // Serializer failures are rethrown with the path of the whole value; any position inside
        // it appears only in the serializer's message.
        try { return e.Deserialize(type, RecordJson.Options); }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            throw new ValueException(path, $"cannot be read as {type.Name}: {ex.Message}");
        }
    }

    /// <summary>
    /// Repeated names are counted separately, so an object with "resource" twice gives 2.
    /// </summary>
    static int CountProperties(JsonElement e)
    {
        var n = 0;
        foreach (var _ in e.EnumerateObject()) n++;
        return n;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw inside a
    /// conditional expression.
    /// </summary>
    static ValueException Expected(string path, string what, JsonElement e) => new(path, $"expected {what}, found {Show(e)}");

    /// <summary>
    /// Keeps messages short: raw JSON beyond 40 characters is cut there and marked with dots.
    /// </summary>
    static string Show(JsonElement e)
    {
        var raw = e.GetRawText();
        return raw.Length <= 40 ? raw : raw[..40] + "...";
    }
}
