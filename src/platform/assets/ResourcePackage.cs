namespace Orvane.Platform.Assets;

/// <summary>
/// One resource package: its initialisation, its active manifest, the local cache, downloads, raw files,
/// bundles and scenes. Main thread only.
/// </summary>
public sealed class ResourcePackage
{
    private readonly Dictionary<string, AssetBundle> bundles_ = new(StringComparer.Ordinal);
    private readonly List<RawFileHandle> rawHandles_ = [];
    private HostPlayModeParameters? parameters_;
    private volatile bool needsRepair_;

    internal ResourcePackage(string packageName) => PackageName = packageName;

    /// <summary>Name of the package.</summary>
    public string PackageName { get; }

    /// <summary>State of the package's initialisation.</summary>
    public EOperationStatus InitializeStatus { get; internal set; } = EOperationStatus.None;

    /// <summary>True once initialised successfully.</summary>
    public bool IsInitialized => InitializeStatus == EOperationStatus.Succeed;

    /// <summary>
    /// True when a load found a cached file missing or failing its check (it was evicted): patching the
    /// package again fetches it. Cleared when the next downloader is created.
    /// </summary>
    public bool NeedsRepair => needsRepair_;

    internal IRemoteServices? Remote => parameters_?.RemoteServices;
    internal PackageCache? Cache { get; private set; }
    internal PackageManifest? Manifest { get; private set; }

    /// <summary>Version of the active manifest, or "" before one was loaded.</summary>
    public string GetPackageVersion() => Manifest?.PackageVersion ?? string.Empty;

    /// <summary>Starts the initialisation for a play mode.</summary>
    public InitializationOperation InitializeAsync(InitializeParameters parameters) =>
        Started(new InitializationOperation(this, parameters));

    /// <summary>Requests the newest version text (ticks appended when asked; time-out in seconds).</summary>
    public UpdatePackageVersionOperation UpdatePackageVersionAsync(bool appendTimeTicks = true, int timeout = 60) =>
        Started(new UpdatePackageVersionOperation(this, appendTimeTicks, TimeSpan.FromSeconds(timeout)));

    /// <summary>Loads the manifest of a version (verified) and makes it active; saves the version when asked.</summary>
    public UpdatePackageManifestOperation UpdatePackageManifestAsync(string packageVersion, bool savePackageVersion = true, int timeout = 60) =>
        Started(new UpdatePackageManifestOperation(this, packageVersion, savePackageVersion, TimeSpan.FromSeconds(timeout)));

    /// <summary>A downloader for the missing files that carry any of the tags.</summary>
    public ResourceDownloaderOperation CreateResourceDownloader(string[] tags, int downloadingMaxNumber, int failedTryAgain, int timeout) =>
        CreateDownloader(file => file.HasAnyTag(tags), downloadingMaxNumber, failedTryAgain, timeout);

    /// <summary>A downloader for all missing files.</summary>
    public ResourceDownloaderOperation CreateResourceDownloader(int downloadingMaxNumber, int failedTryAgain, int timeout) =>
        CreateDownloader(_ => true, downloadingMaxNumber, failedTryAgain, timeout);

    /// <summary>Removes cached files the active manifest does not use.</summary>
    public ClearUnusedCacheFilesOperation ClearUnusedCacheFilesAsync() => Started(new ClearUnusedCacheFilesOperation(this));

    /// <summary>Loads a raw file at once; check <see cref="RawFileHandle.Status"/>.</summary>
    public RawFileHandle LoadRawFileSync(string location)
    {
        var handle = new RawFileHandle(this, location);
        rawHandles_.Add(handle);
        handle.LoadNow();
        return handle;
    }

    /// <summary>Starts loading a raw file on a worker thread; wait for the handle.</summary>
    public RawFileHandle LoadRawFileAsync(string location)
    {
        var handle = new RawFileHandle(this, location);
        rawHandles_.Add(handle);
        handle.LoadOnWorker();
        return handle;
    }

    /// <summary>Loads a scene of this package through the engine's scene loader.</summary>
    public SceneHandle LoadSceneAsync(string location, LoadSceneMode sceneMode = LoadSceneMode.Single, bool suspendLoad = false, int priority = 100)
    {
        var handle = new SceneHandle(location);
        if (sceneMode != LoadSceneMode.Single || suspendLoad)
        {
            handle.FailNow("only single-mode, unsuspended scene loads are supported");
            return handle;
        }
        string text;
        try
        {
            text = LoadBundleOf(location).LoadText(location);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or KeyNotFoundException or InvalidOperationException)
        {
            handle.FailNow(e.Message);
            return handle;
        }
        SceneManager.RegisterBuiltIn(location, () => SceneFiles.PopulateFromJson(text, location));
        handle.Start(() => SceneManager.LoadScene(location, priority));
        return handle;
    }

    /// <summary>The bundle holding an asset, loaded (through the decryption service when scrambled) on first use.</summary>
    public AssetBundle LoadBundleOf(string location)
    {
        var file = FileOfAsset(location);
        if (bundles_.TryGetValue(file.Name, out var loaded) && loaded.IsLoaded)
        {
            return loaded;
        }
        var path = LocalPathOf(file);
        AssetBundle bundle;
        try
        {
            if (file.Encrypted)
            {
                var decryption = parameters_?.DecryptionServices
                    ?? throw new InvalidOperationException($"{file.Name} is scrambled and {PackageName} has no decryption service");
                bundle = decryption.LoadAssetBundle(new DecryptFileInfo(file.Name, path, file.Crc), out var stream);
                stream.Dispose();
            }
            else
            {
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
                bundle = AssetBundle.LoadFromStream(file.Name, stream, file.Crc, 1024);
            }
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException(EvictBroken(file, e.Message), e);
        }
        bundles_[file.Name] = bundle;
        return bundle;
    }

    /// <summary>Unloads every bundle and releases every raw-file handle of this package.</summary>
    public void ForceUnloadAllAssets()
    {
        foreach (var bundle in bundles_.Values)
        {
            bundle.Unload();
        }
        bundles_.Clear();
        foreach (var handle in rawHandles_)
        {
            handle.Release();
        }
        rawHandles_.Clear();
    }

    /// <summary>Number of bundles currently loaded (diagnostics and tests).</summary>
    public int LoadedBundleCount => bundles_.Count;

    internal void Setup(HostPlayModeParameters parameters)
    {
        parameters_ = parameters;
        Cache = new PackageCache(AssetSystem.CacheRoot, PackageName);
    }

    internal void ActivateManifest(PackageManifest manifest) => Manifest = manifest;

    /// <summary>Makes the cached manifest of the last active version active again, when it still verifies.</summary>
    internal void RestoreCachedManifest()
    {
        if (Cache?.LoadActiveVersion() is not { } version || !PackageCache.IsSafeName(version) || AssetSystem.TrustedManifestKey is not { Length: > 0 } key)
        {
            return;
        }
        if (Cache.LoadManifest(version) is not { } copy || !ManifestSignature.Verify(copy.Manifest, copy.Signature, key))
        {
            return;
        }
        try
        {
            var manifest = PackageManifest.Parse(copy.Manifest);
            if (manifest.PackageName == PackageName && manifest.PackageVersion == version)
            {
                Manifest = manifest;
            }
        }
        catch (InvalidDataException)
        {
            // A broken cached copy is simply fetched again.
        }
    }

    internal ManifestFile FileOfAsset(string location)
    {
        var manifest = Manifest ?? throw new InvalidOperationException($"{PackageName} has no active manifest");
        return manifest.FindFileOfAsset(location) ?? throw new KeyNotFoundException($"{PackageName} has no asset {location}");
    }

    internal string LocalPathOf(ManifestFile file)
    {
        if (parameters_?.BuiltinQueryServices?.Query(PackageName, file.Name) == true)
        {
            return Path.Combine(AssetSystem.BuiltinRoot, PackageName, file.Name);
        }
        var cache = Cache ?? throw new InvalidOperationException($"{PackageName} is not initialised");
        if (cache.Contains(file))
        {
            return cache.GetCachedPath(file);
        }
        needsRepair_ = true;
        throw new IOException($"{file.Name} is not in the cache of {PackageName}; patching the package again fetches it");
    }

    /// <summary>
    /// Evicts a cached file whose content failed its check at load (bit rot, a change behind the app's
    /// back), so that the next patch fetches it again; returns the error text. Any thread.
    /// </summary>
    internal string EvictBroken(ManifestFile file, string reason)
    {
        if (parameters_?.BuiltinQueryServices?.Query(PackageName, file.Name) == true || Cache is not { } cache)
        {
            return reason; // a built-in file cannot be fetched again
        }
        cache.Evict(file);
        needsRepair_ = true;
        return $"{reason} It was evicted from the cache of {PackageName}; patching the package again fetches it.";
    }

    private ResourceDownloaderOperation CreateDownloader(Func<ManifestFile, bool> wanted, int maxNumber, int retries, int timeout)
    {
        var manifest = Manifest ?? throw new InvalidOperationException($"{PackageName} has no active manifest");
        needsRepair_ = false;
        var builtin = parameters_?.BuiltinQueryServices;
        var missing = manifest.Files
            .Where(wanted)
            .Where(f => builtin?.Query(PackageName, f.Name) != true && !Cache!.Contains(f))
            .ToList();
        var limits = new DownloadLimits(maxNumber, retries, TimeSpan.FromSeconds(timeout))
        {
            MinBytesPerSecond = AssetSystem.DownloadMinBytesPerSecond,
            StallWindow = AssetSystem.DownloadStallWindow,
        };
        return new ResourceDownloaderOperation(this, missing, limits);
    }

    private T Started<T>(T operation) where T : AssetOperation
    {
        AssetSystem.StartOperation(operation);
        return operation;
    }
}
