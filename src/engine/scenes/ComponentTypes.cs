/*
 * Turns the type names written in scene files into concrete component classes, using two
 * dictionaries built from the list of registered assemblies. Registering a new assembly drops both
 * dictionaries, and the next Resolve rebuilds them from the whole list, so a late assembly is
 * still found. One lock guards the list and both dictionaries.
 */
using System.Reflection;

namespace Orvane;

/// <summary>
/// Component types by name for scene files: the full name or the short name, looked up in the registered
/// assemblies (the engine's own always; the app, the shell and the hot-update module register theirs).
/// </summary>
internal static class ComponentTypes
{
    static readonly object gate_ = new();
    static readonly List<Assembly> assemblies_ = new() { typeof(Component).Assembly };
    static Dictionary<string, Type>? byFullName_;
    static Dictionary<string, List<Type>>? byShortName_;

    internal static IReadOnlyList<Assembly> Assemblies
    {
        // Hands out a copy, so a caller can walk it while another thread registers an assembly.
        get { lock (gate_) return assemblies_.ToArray(); }
    }

    internal static void Register(Assembly assembly)
    {
        lock (gate_)
        {
            // Listed twice, an assembly would put each of its types twice under the short name and
            // make that name ambiguous.
            if (assemblies_.Contains(assembly)) return;
            assemblies_.Add(assembly);
            byFullName_ = null;
            byShortName_ = null;
        }
    }

    /// <summary>The type, or null with the reason (unknown or ambiguous).</summary>
    internal static Type? Resolve(string name, out string problem)
    {
        problem = "";
        lock (gate_)
        {
            if (byFullName_ is null || byShortName_ is null) Index();
            // Full names go first: a type without a namespace has equal full and short names, so
            // it is found even where the short name is ambiguous.
            if (byFullName_!.TryGetValue(name, out var type)) return type;
            if (byShortName_!.TryGetValue(name, out var list))
            {
                if (list.Count == 1) return list[0];
                problem = $"component type name '{name}' is ambiguous: {string.Join(", ", list.Select(t => t.FullName))}; use the full name";
                return null;
            }
            problem = $"unknown component type '{name}' (looked in {string.Join(", ", assemblies_.Select(a => a.GetName().Name))})";
            return null;
        }
    }

    static void Index()
    {
        byFullName_ = new Dictionary<string, Type>(StringComparer.Ordinal);
        byShortName_ = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var assembly in assemblies_)
            foreach (var type in LoadableTypes(assembly))
            {
                if (type.IsAbstract || type.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(type)) continue;
                var full = type.FullName!;
                byFullName_[full] = type;
                // A nested type "Game.Outer+Inner" can also be written "Game.Outer.Inner"; its
                // short name is just "Inner".
                byFullName_[full.Replace('+', '.')] = type;
                if (!byShortName_.TryGetValue(type.Name, out var list)) byShortName_[type.Name] = list = new List<Type>();
                list.Add(type);
            }
    }

    static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        // One type that fails to load must not hide the rest; the failed ones are null entries in
        // e.Types.
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null)!; }
    }
}
