namespace AotDll;

/// <summary>Configuration record for the content code: servers and versions.</summary>
public sealed class ProjectCfg
{
    /// <summary>Production resource server.</summary>
    public string NormalResServer { get; set; } = string.Empty;

    /// <summary>Test resource server.</summary>
    public string TestResServer { get; set; } = string.Empty;

    /// <summary>Use the test server.</summary>
    public bool IsTestResServer { get; set; }

    /// <summary>Major version.</summary>
    public int BigVersion { get; set; }

    /// <summary>Minor version.</summary>
    public int SmallVersion { get; set; }

    /// <summary>Minor code version.</summary>
    public int CodeSmallVersion { get; set; }

    /// <summary>"v{BigVersion}.0".</summary>
    public string GetVersion() => string.Format("v{0}.0", BigVersion);
}
