using System.Collections;
using System.Text.Json;

namespace Orvane;

/// <summary>
/// Writes setting values in the form <see cref="SceneValueReader"/> reads. Objects and components of the
/// written tree become {"ref": id}; loaded built-in resources {"resource": name}; a material its shader's name
/// and its values. A value scene files cannot hold (a delegate, an engine object outside the tree, a texture
/// made in code) is left out with a warning.
/// </summary>
internal sealed class SceneValueWriter
{
    /// <summary>Deepest nesting written (a record that holds itself would otherwise never end).</summary>
    const int MaxDepth = 32;

    readonly Func<object, long?> idOf_;

    internal SceneValueWriter(Func<object, long?> idOf) => idOf_ = idOf;

    /// <summary>Writes the value, or returns false (writing nothing) with the reason.</summary>
    internal bool TryWrite(Utf8JsonWriter w, object? value, out string problem, int depth = 0)
    {
        problem = "";
        if (depth > MaxDepth) { problem = $"nested deeper than {MaxDepth} levels"; return false; }
        switch (value)
        {
            case null: w.WriteNullValue(); return true;
            case string s: w.WriteStringValue(s); return true;
            case char c: w.WriteStringValue(c.ToString()); return true;
            case bool b: w.WriteBooleanValue(b); return true;
            case Enum en: w.WriteStringValue(en.ToString()); return true;
            case float f: NumericsValues.WriteFloat(w, f); return true;
            case double d: NumericsValues.WriteDouble(w, d); return true;
            case decimal m: w.WriteNumberValue(m); return true;
            case ulong ul: w.WriteNumberValue(ul); return true;
            case sbyte or byte or short or ushort or int or uint or long: w.WriteNumberValue(Convert.ToInt64(value)); return true;
            case SceneObject or Transform or Component: return TryWriteReference(w, value, out problem);
            case Delegate: problem = "a delegate"; return false;
        }
        var type = value.GetType();
        if (NumericsValues.ComponentCount(type) > 0)
        {
            NumericsValues.Write(w, value);
            return true;
        }
        var resource = Resources.NameOf(value);
        if (resource is not null)
        {
            w.WriteStartObject();
            w.WriteString("resource", resource);
            w.WriteEndObject();
            return true;
        }
        if (value is Material material) return TryWriteMaterial(w, material, out problem, depth);
        if (value is Array or IList && (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))))
            return TryWriteList(w, (IList)value, out problem, depth);
        if (PlainMembers.IsPlain(type)) return TryWritePlain(w, value, out problem, depth);
        if (value is IDictionary)
        {
            // Maps of plain values: their JSON object form, which the reader maps back the same way.
            JsonSerializer.Serialize(w, value, type, RecordJson.Options);
            return true;
        }
        problem = $"a {type.Name}";
        return false;
    }

    bool TryWriteReference(Utf8JsonWriter w, object value, out string problem)
    {
        problem = "";
        var id = idOf_(value is Transform t ? t.SceneObject : value);
        if (id is null)
        {
            problem = $"a reference to '{value}' outside the written objects";
            return false;
        }
        w.WriteStartObject();
        w.WriteNumber("ref", id.Value);
        w.WriteEndObject();
        return true;
    }

    /// <summary>
    /// {"shader": name, "name", "color", "mainTexture", "textures": {name: texture}, "colors": {name: colour}}; the
    /// shader by name since shaders are found by name, not stored. A texture that is no built-in resource is
    /// written as null.
    /// </summary>
    bool TryWriteMaterial(Utf8JsonWriter w, Material material, out string problem, int depth)
    {
        problem = "";
        w.WriteStartObject();
        w.WriteString("shader", material.Shader.Name);
        if (material.Name.Length > 0) w.WriteString("name", material.Name);
        w.WritePropertyName("color");
        TryWrite(w, material.Color, out _, depth + 1);
        if (material.Textures.TryGetValue(Material.MainTextureName, out var main))
        {
            w.WritePropertyName("mainTexture");
            WriteTexture(w, Material.MainTextureName, main, ref problem, depth);
        }
        var named = material.Textures.Where(t => t.Key != Material.MainTextureName).ToArray();
        if (named.Length > 0)
        {
            w.WriteStartObject("textures");
            foreach (var (name, texture) in named)
            {
                w.WritePropertyName(name);
                WriteTexture(w, name, texture, ref problem, depth);
            }
            w.WriteEndObject();
        }
        if (material.Colors.Count > 0)
        {
            w.WriteStartObject("colors");
            foreach (var (name, color) in material.Colors)
            {
                w.WritePropertyName(name);
                TryWrite(w, color, out _, depth + 2);
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        return true;
    }

    void WriteTexture(Utf8JsonWriter w, string name, Texture? texture, ref string problem, int depth)
    {
        if (TryWrite(w, texture, out _, depth + 2)) return;
        w.WriteNullValue();
        problem = $"a {texture!.GetType().Name} that is no built-in resource (texture {name} of its material)";
    }

    bool TryWriteList(Utf8JsonWriter w, IList list, out string problem, int depth)
    {
        problem = "";
        w.WriteStartArray();
        foreach (var item in list)
        {
            // An element cannot be left out without shifting the others: write null in its place.
            if (!TryWrite(w, item, out var itemProblem, depth + 1))
            {
                w.WriteNullValue();
                problem = itemProblem;
            }
        }
        w.WriteEndArray();
        return true;
    }

    bool TryWritePlain(Utf8JsonWriter w, object value, out string problem, int depth)
    {
        problem = "";
        w.WriteStartObject();
        foreach (var m in PlainMembers.Of(value.GetType()))
        {
            w.WritePropertyName(m.Name);
            if (!TryWrite(w, m.Get(value), out var memberProblem, depth + 1))
            {
                w.WriteNullValue();
                problem = memberProblem;
            }
        }
        w.WriteEndObject();
        return true;
    }
}
