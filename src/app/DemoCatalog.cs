using Reelbridge.App.Demos.Samples;

namespace Reelbridge.App;

/// <summary>
/// Finds the demos and the samples menu's scenes: every concrete <see cref="IDemo"/> and <see cref="ISampleScene"/>
/// in the app assembly (src/app/demos/), made with its parameterless constructor.
/// </summary>
internal static class DemoCatalog
{
    /// <summary>All demos by name.</summary>
    public static IReadOnlyList<IDemo> All() => Instances<IDemo>().OrderBy(d => d.Name, StringComparer.Ordinal).ToList();

    /// <summary>One line per demo for --list-demos: the names padded to the longest, so the descriptions line up.</summary>
    public static IEnumerable<string> Listing()
    {
        var demos = All();
        var width = demos.Max(d => d.Name.Length);
        return demos.Select(d => d.Name.PadRight(width) + "  " + d.Description);
    }

    /// <summary>The demo of that name, or null.</summary>
    public static IDemo? Find(string name) => All().FirstOrDefault(d => d.Name == name);

    /// <summary>The samples menu's entries, ordered by scene name.</summary>
    public static IReadOnlyList<ISampleScene> Samples() => Instances<ISampleScene>().OrderBy(s => s.SceneName, StringComparer.Ordinal).ToList();

    static IEnumerable<T> Instances<T>() =>
        typeof(DemoCatalog).Assembly.GetTypes()
            .Where(t => typeof(T).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (T)Activator.CreateInstance(t)!);
}
