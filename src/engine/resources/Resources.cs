using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Orvane;

/// <summary>
/// Built-in resources loaded by name: files shipped next to the app's binaries in the folder "Resources"
/// (an assembly ships one as <c>&lt;None Include="resources/**" Link="Resources/%(RecursiveDir)%(Filename)%(Extension)"
/// CopyToOutputDirectory="PreserveNewest" /&gt;</c>; it reaches every app and test that references it), extra
/// folders added in code, and resources registered in code. A name is a path under the folder without its
/// extension ("PatchWindow", "Orvane/Flip"). Kinds: <see cref="TextAsset"/> (any file;
/// ".json" first), templates (<see cref="SceneObject"/> from ".orvane" files), and whatever a
/// <see cref="RegisterLoader{T}"/> adds (shaders, fonts). An unknown name gives null and one warning line.
/// Main thread (templates are scene objects).
/// </summary>
public static class Resources
{
    /// <summary>Name of the resource folder next to the app's binaries.</summary>
    public const string FolderName = "Resources";

    /// <summary>Extension of templates and scene files.</summary>
    public const string SceneExtension = ".orvane";

    /// <summary>Extensions tried for a text asset, in order; "" is the name as given, "*" any extension.</summary>
    static readonly string[] textExtensions_ = { ".json", ".txt", ".bytes", "", "*" };

    static readonly object gate_ = new();
    static readonly List<string> extraFolders_ = new();
    static readonly Dictionary<string, Func<object>> registered_ = new(StringComparer.Ordinal);
    static readonly List<ResourceLoader> loaders_ = new();
    static readonly Dictionary<(Type, string), object> cache_ = new();
    static readonly ConditionalWeakTable<object, string> names_ = new();

    static Resources()
    {
        loaders_.Add(new ResourceLoader(typeof(TextAsset), textExtensions_, (path, name) => new TextAsset(name, File.ReadAllBytes(path))));
        loaders_.Add(new ResourceLoader(typeof(SceneObject), new[] { SceneExtension }, (path, _) => SceneFiles.LoadTemplate(path)));
    }

    /// <summary>The folder shipped with the app: "Resources" next to its binaries.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, FolderName);

    /// <summary>The folders searched, in order: extra folders (latest added first), then <see cref="DefaultFolder"/>.</summary>
    public static IReadOnlyList<string> Folders
    {
        get
        {
            lock (gate_) return extraFolders_.Append(DefaultFolder).ToArray();
        }
    }

    /// <summary>Adds a folder searched before the ones known so far (process-wide); loaded resources are looked up afresh.</summary>
    public static void AddFolder(string folder)
    {
        var full = Path.GetFullPath(folder);
        lock (gate_)
        {
            extraFolders_.Remove(full);
            extraFolders_.Insert(0, full);
            cache_.Clear();
        }
    }

    /// <summary>Removes a folder added with <see cref="AddFolder"/>.</summary>
    public static bool RemoveFolder(string folder)
    {
        lock (gate_)
        {
            cache_.Clear();
            return extraFolders_.Remove(Path.GetFullPath(folder));
        }
    }

    /// <summary>Registers a resource made in code; it is asked before any file and made once per engine run.</summary>
    public static void Register(string name, Func<object> create)
    {
        lock (gate_)
        {
            registered_[name] = create;
            Forget(name);
        }
    }

    /// <summary>Removes a resource registered in code.</summary>
    public static bool Unregister(string name)
    {
        lock (gate_)
        {
            Forget(name);
            return registered_.Remove(name);
        }
    }

    /// <summary>Teaches <see cref="Load{T}"/> a kind of resource: files with these extensions, read by <paramref name="load"/> (full path in).</summary>
    public static void RegisterLoader<T>(Func<string, T?> load, params string[] extensions) where T : class
    {
        lock (gate_) loaders_.Add(new ResourceLoader(typeof(T), extensions, (path, _) => load(path)));
    }

    /// <summary>Loads a resource by name; null and a warning line when there is none of that kind.</summary>
    public static T? Load<T>(string name) where T : class => (T?)Load(typeof(T), name);

    /// <summary>Loads a resource of the given kind by name; null and a warning line when there is none.</summary>
    public static object? Load(Type type, string name)
    {
        lock (gate_)
        {
            if (!IsValidName(name))
            {
                Log.Warning($"Built-in resource name '{name}' is not valid");
                return null;
            }
            if (cache_.TryGetValue((type, name), out var cached) && !(cached is SceneObject { IsDestroyed: true })) return cached;

            if (registered_.TryGetValue(name, out var create))
            {
                var made = create();
                if (type.IsInstanceOfType(made)) return Remember(type, name, made);
                Log.Warning($"Built-in resource '{name}' is a {made.GetType().Name}, not a {type.Name}");
                return null;
            }

            var anyLoader = false;
            foreach (var loader in loaders_.Where(l => type.IsAssignableFrom(l.Type)).Reverse())
            {
                anyLoader = true;
                var path = FindFile(name, loader.Extensions);
                if (path is null) continue;
                try
                {
                    var asset = loader.Load(path, name);
                    if (asset is not null) return Remember(type, name, asset);
                    Log.Warning($"Built-in resource '{name}': '{path}' gave no {type.Name}");
                    return null;
                }
                catch (SceneFileException e)
                {
                    Log.Error(e.Message);
                    return null;
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"Built-in resource '{name}' could not be read from '{path}'");
                    return null;
                }
            }
            Log.Warning(anyLoader
                ? $"Built-in resource '{name}' ({type.Name}) not found"
                : $"Built-in resource '{name}': no loader for {type.Name}");
            return null;
        }
    }

    /// <summary>Loads a JSON resource and maps it to a record (see <see cref="RecordJson"/>); null and a log line on failure.</summary>
    public static T? LoadRecord<T>(string name) where T : class
    {
        var text = Load<TextAsset>(name);
        if (text is null) return null;
        try
        {
            var record = RecordJson.FromJson<T>(text.Text);
            if (record is null) Log.Error($"Built-in record '{name}' ({typeof(T).Name}) is empty (null)");
            return record;
        }
        catch (JsonException e)
        {
            Log.Error($"Built-in record '{name}' ({typeof(T).Name}) is not valid JSON for the record: {e.Message}");
            return null;
        }
    }

    /// <summary>Full path of the first file for a name with one of the extensions ("" = as given, "*" = any), or null.</summary>
    public static string? FindFile(string name, params string[] extensions)
    {
        if (!IsValidName(name)) return null;
        var relative = name.Replace('\\', '/');
        foreach (var folder in Folders)
        {
            var full = Path.Combine(folder, relative);
            foreach (var ext in extensions)
            {
                if (ext == "*")
                {
                    var any = FindWithAnyExtension(full);
                    if (any is not null) return any;
                }
                else if (File.Exists(full + ext)) return full + ext;
            }
        }
        return null;
    }

    /// <summary>The name a loaded resource was loaded by (so tools can write references to it), or null.</summary>
    public static string? NameOf(object asset)
    {
        lock (gate_) return names_.TryGetValue(asset, out var name) ? name : null;
    }

    /// <summary>Forgets loaded resources (engine reset: templates belong to the old engine run).</summary>
    internal static void ClearCache()
    {
        lock (gate_) cache_.Clear();
    }

    static void Forget(string name)
    {
        foreach (var key in cache_.Keys.Where(k => k.Item2 == name).ToArray()) cache_.Remove(key);
    }

    static object Remember(Type type, string name, object asset)
    {
        cache_[(type, name)] = asset;
        names_.AddOrUpdate(asset, name);
        return asset;
    }

    static string? FindWithAnyExtension(string fullWithoutExtension)
    {
        var dir = Path.GetDirectoryName(fullWithoutExtension);
        if (dir is null || !Directory.Exists(dir)) return null;
        var stem = Path.GetFileName(fullWithoutExtension);
        return Directory.EnumerateFiles(dir, stem + ".*")
            .Where(f => Path.GetFileNameWithoutExtension(f) == stem)
            .Order(StringComparer.Ordinal)
            .FirstOrDefault();
    }

    // Names may come from outside (a scene named on the command line): they must stay inside the folders.
    static bool IsValidName(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name) || name.IndexOfAny(['*', '?']) >= 0) return false;
        foreach (var part in name.Split('/', '\\'))
            if (part is "" or "." or "..") return false;
        return true;
    }
}
