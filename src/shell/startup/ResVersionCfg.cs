namespace AotDll;

/// <summary>Configuration records "ResVersionCfg_Test" and "ResVersionCfg_Formal": server address and version folder.</summary>
public sealed class ResVersionCfg
{
    /// <summary>Base URL of the resource server.</summary>
    public string ResServer { get; set; } = string.Empty;

    /// <summary>App version (the version folder on the server).</summary>
    public int AppVersion { get; set; }

    /// <summary>Resource version.</summary>
    public int ResVersion { get; set; }

    /// <summary>Code version.</summary>
    public int CodeVersion { get; set; }

    /// <summary>"v{AppVersion}".</summary>
    public string GetAppVersion() => string.Format("v{0}", AppVersion);

    /// <summary>"v{AppVersion}.{ResVersion}".</summary>
    public string GetResVersion() => string.Format("v{0}.{1}", AppVersion, ResVersion);

    /// <summary>"v{AppVersion}.{CodeVersion}".</summary>
    public string GetCodeVersion() => string.Format("v{0}.{1}", AppVersion, CodeVersion);
}
