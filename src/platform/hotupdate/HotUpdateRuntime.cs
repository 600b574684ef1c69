using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace Orvane.Platform.HotUpdate;

/// <summary>
/// Hot-update runtime: loads content modules from bytes into this process and accepts supplementary
/// metadata images for ahead-of-time modules. On this desktop runtime every module can run from its IL,
/// so metadata is validated and recorded rather than needed; the checks are what a real device relies on.
/// </summary>
public static class HotUpdateRuntime
{
    private static readonly object gate_ = new();
    private static readonly Dictionary<string, Guid> acceptedMetadata_ = new(StringComparer.OrdinalIgnoreCase);
    private static AssemblyLoadContext? context_;

    /// <summary>Modules loaded from bytes so far, in load order.</summary>
    public static IReadOnlyList<Assembly> LoadedModules
    {
        get
        {
            lock (gate_)
            {
                return context_ is null ? [] : [.. context_.Assemblies];
            }
        }
    }

    /// <summary>Loads a module image (and optionally its symbols) into the hot-update load context.</summary>
    public static Assembly LoadModule(byte[] image, byte[]? symbols = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        lock (gate_)
        {
            // One context for all hot-update modules; references to shell and engine modules fall back to
            // the default context, so content code shares their types and statics.
            context_ ??= new AssemblyLoadContext("HotUpdate", isCollectible: false);
            var identity = ReadIdentityOfLoadable(image);
            if (identity is { } id && context_.Assemblies.FirstOrDefault(a => a.GetName().Name == id.Name) is { } loaded)
            {
                // Code cannot be unloaded: the same module again is the module already running, a changed one needs a restart.
                return loaded.ManifestModule.ModuleVersionId == id.Mvid
                    ? loaded
                    : throw new InvalidOperationException($"a different {id.Name} is already loaded; a new version needs a restart");
            }
            using var imageStream = new MemoryStream(image, writable: false);
            using var symbolStream = symbols is null ? null : new MemoryStream(symbols, writable: false);
            var module = context_.LoadFromStream(imageStream, symbolStream);
            // Content scenes name the module's components.
            SceneFiles.RegisterAssembly(module);
            return module;
        }
    }

    /// <summary>Validates a metadata image for an ahead-of-time module and records it; see <see cref="MetadataLoadResult"/>.</summary>
    public static MetadataLoadResult LoadMetadataForAOTAssembly(byte[]? image, MetadataImageMode mode)
    {
        if (!Enum.IsDefined(mode))
        {
            return MetadataLoadResult.UnknownMode;
        }
        if (image is null || image.Length == 0)
        {
            return MetadataLoadResult.InvalidImage;
        }

        (string Name, Guid Mvid)? identity;
        try
        {
            identity = ReadIdentity(image);
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException)
        {
            return MetadataLoadResult.InvalidImage;
        }
        if (identity is not { } id)
        {
            return MetadataLoadResult.NoMetadata;
        }

        var running = FindRunningModule(id.Name);
        if (running is null)
        {
            return MetadataLoadResult.ModuleNotInProcess;
        }
        if (mode == MetadataImageMode.Consistent && running.ManifestModule.ModuleVersionId != id.Mvid)
        {
            return MetadataLoadResult.ImageMismatch;
        }
        lock (gate_)
        {
            acceptedMetadata_[id.Name] = id.Mvid;
        }
        return MetadataLoadResult.OK;
    }

    /// <summary>True when metadata for the named module has been accepted.</summary>
    public static bool HasMetadata(string assemblyName)
    {
        lock (gate_)
        {
            return acceptedMetadata_.ContainsKey(assemblyName);
        }
    }

    /// <summary>Forgets accepted metadata (test isolation). Loaded modules stay: code cannot be unloaded.</summary>
    public static void ResetMetadata()
    {
        lock (gate_)
        {
            acceptedMetadata_.Clear();
        }
    }

    /// <summary>Name and module version of an assembly image; null when it has no assembly metadata. A bad image throws.</summary>
    private static (string Name, Guid Mvid)? ReadIdentity(byte[] image)
    {
        using var reader = new PEReader(new MemoryStream(image, writable: false));
        if (!reader.HasMetadata)
        {
            return null;
        }
        var metadata = reader.GetMetadataReader();
        return metadata.IsAssembly
            ? (metadata.GetString(metadata.GetAssemblyDefinition().Name), metadata.GetGuid(metadata.GetModuleDefinition().Mvid))
            : null;
    }

    private static (string Name, Guid Mvid)? ReadIdentityOfLoadable(byte[] image)
    {
        try
        {
            return ReadIdentity(image);
        }
        catch (BadImageFormatException)
        {
            return null; // the loader reports the bad image itself
        }
    }

    private static Assembly? FindRunningModule(string name)
    {
        foreach (var assembly in AssemblyLoadContext.Default.Assemblies)
        {
            if (string.Equals(assembly.GetName().Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return assembly;
            }
        }
        try
        {
            return AssemblyLoadContext.Default.LoadFromAssemblyName(new AssemblyName(name));
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return null;
        }
    }
}
