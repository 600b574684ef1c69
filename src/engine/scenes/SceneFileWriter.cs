using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Orvane;

/// <summary>
/// Writes object trees as scene-file JSON: objects depth first (parents before children), ids numbered from 1
/// over objects and components alike, every setting of every component. Values a scene file cannot hold are
/// left out with a warning line naming the object, component and field.
/// </summary>
internal sealed class SceneFileWriter
{
    // Files are read by people and tools, never embedded in HTML: keep non-Latin text as it is.
    static readonly JsonWriterOptions indented_ = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    static readonly JsonWriterOptions compact_ = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    readonly Dictionary<object, long> ids_ = new(ReferenceEqualityComparer.Instance);
    readonly List<SceneObject> order_ = new();

    internal static string Write(IEnumerable<SceneObject> roots)
    {
        var writer = new SceneFileWriter();
        foreach (var root in roots) writer.Number(root);
        return writer.WriteAll();
    }

    void Number(SceneObject obj)
    {
        if (obj.IsDestroyed || ids_.ContainsKey(obj)) return;
        order_.Add(obj);
        ids_[obj] = ids_.Count + 1;
        foreach (var c in obj.Components) ids_[c] = ids_.Count + 1;
        foreach (var child in obj.Transform.Children) Number(child.SceneObject);
    }

    string WriteAll()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, indented_))
        {
            var values = new SceneValueWriter(o => ids_.TryGetValue(o, out var id) ? id : null);
            w.WriteStartObject();
            w.WriteStartArray("objects");
            foreach (var obj in order_) WriteObject(w, obj, values);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    void WriteObject(Utf8JsonWriter w, SceneObject obj, SceneValueWriter values)
    {
        var t = obj.Transform;
        w.WriteStartObject();
        w.WriteNumber("id", ids_[obj]);
        w.WriteString("name", obj.Name);
        if (t.Parent is not null && ids_.TryGetValue(t.Parent.SceneObject, out var parentId)) w.WriteNumber("parent", parentId);
        w.WriteBoolean("active", obj.ActiveSelf);
        WriteCompact(w, "position", t.LocalPosition);
        WriteCompact(w, "rotation", t.LocalRotation);
        WriteCompact(w, "scale", t.LocalScale);
        w.WriteStartArray("components");
        foreach (var c in obj.Components) WriteComponent(w, obj, c, values);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    static void WriteCompact(Utf8JsonWriter w, string name, object vector)
    {
        using var buffer = new MemoryStream();
        using (var vw = new Utf8JsonWriter(buffer, compact_)) NumericsValues.Write(vw, vector);
        w.WritePropertyName(name);
        w.WriteRawValue(buffer.ToArray(), skipInputValidation: true);
    }

    void WriteComponent(Utf8JsonWriter w, SceneObject obj, Component c, SceneValueWriter values)
    {
        var type = c.GetType();
        w.WriteStartObject();
        w.WriteNumber("id", ids_[c]);
        w.WriteString("type", type.FullName);
        if (c is Behaviour b) w.WriteBoolean("enabled", b.Enabled);
        w.WriteStartObject("settings");
        foreach (var field in ComponentFields.Of(type))
        {
            // Written into a side buffer first, so a value that cannot be written leaves no half property.
            using var buffer = new MemoryStream();
            string problem;
            bool written;
            using (var fw = new Utf8JsonWriter(buffer, compact_))
                written = values.TryWrite(fw, field.GetValue(c), out problem);
            if (written)
            {
                w.WritePropertyName(field.Name);
                w.WriteRawValue(buffer.ToArray(), skipInputValidation: true);
            }
            if (problem.Length > 0)
                Log.Warning($"Scene file writer: object '{obj.Name}', {type.Name}.{field.Name} holds {problem}; {(written ? "written as null" : "left out")}");
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }
}
