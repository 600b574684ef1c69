namespace AotDll;

/// <summary>Configuration record "RuntimeCfg": selects the server configuration.</summary>
public sealed class RuntimeCfg
{
    /// <summary>Test or formal servers.</summary>
    public RuntimeType RuntimeType { get; set; } = RuntimeType.Test;
}
