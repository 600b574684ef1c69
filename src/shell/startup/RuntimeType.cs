namespace AotDll;

/// <summary>Which server configuration the app uses.</summary>
public enum RuntimeType
{
    /// <summary>The test servers ("ResVersionCfg_Test", folder "CSN").</summary>
    Test = 0,

    /// <summary>The production servers ("ResVersionCfg_Formal", folder "CDN").</summary>
    Formal = 1,
}
