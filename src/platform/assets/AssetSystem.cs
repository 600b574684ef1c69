namespace Orvane.Platform.Assets;

/// <summary>
/// The asset-package manager: packages by name, the default package, and the operations it advances once
/// per frame (step 1, through an engine module). Main thread only. Settings: <see cref="CacheRoot"/>,
/// <see cref="BuiltinRoot"/> and the <see cref="TrustedManifestKey"/> that manifests must be signed with.
/// </summary>
public static class AssetSystem
{
    private static readonly Dictionary<string, ResourcePackage> packages_ = new(StringComparer.Ordinal);
    private static readonly List<AssetOperation> running_ = [];
    private static string? cacheRoot_;
    private static string? builtinRoot_;
    private static CancellationTokenSource lifetime_ = new();

    /// <summary>True after <see cref="Initialize"/>.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>Folder of the package caches; default "AssetCache" under the persistent-data folder.</summary>
    public static string CacheRoot
    {
        get => cacheRoot_ ?? Path.Combine(Application.PersistentDataPath, "AssetCache");
        set => cacheRoot_ = value;
    }

    /// <summary>Folder of the files shipped with the app; default "BuiltinFiles" under streaming assets.</summary>
    public static string BuiltinRoot
    {
        get => builtinRoot_ ?? Path.Combine(Application.StreamingAssetsPath, "BuiltinFiles");
        set => builtinRoot_ = value;
    }

    /// <summary>Public key (SubjectPublicKeyInfo, base64) that every manifest signature must verify against.</summary>
    public static string? TrustedManifestKey { get; set; }

    /// <summary>Hosts besides the requested one that HTTP redirects may lead to (a setting; empty by default).</summary>
    public static IReadOnlyCollection<string> RedirectHosts { get; set; } = [];

    /// <summary>Stall rule of file downloads: the least average rate over <see cref="DownloadStallWindow"/> (0: no rule).</summary>
    public static long DownloadMinBytesPerSecond { get; set; } = DownloadLimits.DefaultMinBytesPerSecond;

    /// <summary>Window of the stall rule.</summary>
    public static TimeSpan DownloadStallWindow { get; set; } = DownloadLimits.DefaultStallWindow;

    /// <summary>Cancelled when the asset system shuts down, so no request outlives it.</summary>
    internal static CancellationToken Lifetime => lifetime_.Token;

    /// <summary>The package that content code loads from by default.</summary>
    public static ResourcePackage? DefaultPackage { get; private set; }

    /// <summary>Brings the asset system up (once per engine run; later calls do nothing).</summary>
    public static void Initialize()
    {
        if (IsInitialized)
        {
            return;
        }
        Engine.AddModule(AssetSystemModule.Instance);
        IsInitialized = true;
    }

    /// <summary>Starts an operation; it is advanced every frame until done.</summary>
    public static void StartOperation(AssetOperation operation)
    {
        if (!IsInitialized)
        {
            throw new InvalidOperationException("AssetSystem.Initialize was not called");
        }
        running_.Add(operation);
        operation.Begin();
    }

    /// <summary>Creates a package; the name must be new.</summary>
    public static ResourcePackage CreatePackage(string packageName)
    {
        if (!PackageCache.IsSafeName(packageName))
        {
            throw new ArgumentException($"Unusable package name \"{packageName}\".");
        }
        if (packages_.ContainsKey(packageName))
        {
            throw new InvalidOperationException($"Package {packageName} already exists.");
        }
        var package = new ResourcePackage(packageName);
        packages_[packageName] = package;
        return package;
    }

    /// <summary>The package of that name; a missing package is an error.</summary>
    public static ResourcePackage GetPackage(string packageName) =>
        TryGetPackage(packageName) ?? throw new KeyNotFoundException($"Package {packageName} does not exist.");

    /// <summary>The package of that name, or null.</summary>
    public static ResourcePackage? TryGetPackage(string packageName) => packages_.GetValueOrDefault(packageName);

    /// <summary>Makes a package the default one.</summary>
    public static void SetDefaultPackage(ResourcePackage package) => DefaultPackage = package;

    /// <summary>Advances running operations (once per frame).</summary>
    internal static void Update()
    {
        if (running_.Count == 0)
        {
            return;
        }
        foreach (var operation in running_.ToArray())
        {
            operation.Tick();
        }
        running_.RemoveAll(o => o.IsDone);
    }

    /// <summary>Aborts running operations (their threads end) and forgets every package and setting.</summary>
    internal static void Reset()
    {
        foreach (var operation in running_.ToArray())
        {
            operation.Abort();
        }
        running_.Clear();
        lifetime_.Cancel();
        lifetime_.Dispose();
        lifetime_ = new CancellationTokenSource();
        packages_.Clear();
        DefaultPackage = null;
        IsInitialized = false;
        cacheRoot_ = null;
        builtinRoot_ = null;
        TrustedManifestKey = null;
        RedirectHosts = [];
        DownloadMinBytesPerSecond = DownloadLimits.DefaultMinBytesPerSecond;
        DownloadStallWindow = DownloadLimits.DefaultStallWindow;
    }
}
