using Orvane;

namespace Reelbridge.App;

/// <summary>Finds the demos: every concrete <see cref="IDemo"/> in the app assembly (src/app/demos/), made with its parameterless constructor.</summary>
public static class DemoCatalog
{
    /// <summary>All demos by name.</summary>
    public static IReadOnlyList<IDemo> All()
    {
        var demos = new List<IDemo>();
        foreach (var type in typeof(DemoCatalog).Assembly.GetTypes())
            if (typeof(IDemo).IsAssignableFrom(type) && !type.IsAbstract && !type.IsInterface)
                demos.Add((IDemo)Activator.CreateInstance(type)!);
        return demos.OrderBy(d => d.Name, StringComparer.Ordinal).ToList();
    }

    /// <summary>One line per demo for --list-demos: the names padded to the longest, so the descriptions line up.</summary>
    public static IEnumerable<string> Listing()
    {
        var demos = All();
        var width = demos.Max(d => d.Name.Length);
        return demos.Select(d => d.Name.PadRight(width) + "  " + d.Description);
    }

    /// <summary>The demo of that name, or null.</summary>
    public static IDemo? Find(string name) => All().FirstOrDefault(d => d.Name == name);
}
