using System.Text;

namespace Orvane.Benchmarks;

/// <summary>Scene files of a given size and shape, each object with one component and two settings.</summary>
static class SceneFileShapes
{
    /// <summary>Object i hangs under object parentOf(i) (null: a root).</summary>
    internal static string Build(int count, Func<int, int?> parentOf)
    {
        var sb = new StringBuilder(count * 120).Append("{\"objects\":[");
        for (var i = 0; i < count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append("{\"id\":").Append(i + 1).Append(",\"name\":\"o").Append(i).Append('"');
            if (parentOf(i) is { } p) sb.Append(",\"parent\":").Append(p + 1);
            sb.Append(",\"position\":[1,2,3],\"components\":[{\"type\":\"Orvane.Benchmarks.Marker\",\"settings\":{\"Index\":")
                .Append(i).Append(",\"Weight\":0.5}}]}");
        }
        return sb.Append("]}").ToString();
    }

    internal static string Flat(int count) => Build(count, _ => null);

    /// <summary>A four-way tree under one root: about eight levels for 100,000 objects.</summary>
    internal static string Tree(int count) => Build(count, i => i == 0 ? null : (i - 1) / 4);

    /// <summary>One parent chain: object i under object i - 1.</summary>
    internal static string Chain(int count) => Build(count, i => i == 0 ? null : i - 1);
}

/// <summary>The component every benchmark object carries.</summary>
public sealed class Marker : Behaviour
{
    public int Index;
    public float Weight;
}
