namespace Reelbridge.App.Demos.Samples;

/// <summary>The samples menu's entries: every concrete <see cref="ISampleScene"/> of the app, by scene name.</summary>
public static class SampleSceneCatalog
{
    /// <summary>All entries, ordered by scene name.</summary>
    public static IReadOnlyList<ISampleScene> All() =>
        typeof(SampleSceneCatalog).Assembly.GetTypes()
            .Where(t => typeof(ISampleScene).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (ISampleScene)Activator.CreateInstance(t)!)
            .OrderBy(s => s.SceneName, StringComparer.Ordinal)
            .ToList();
}
