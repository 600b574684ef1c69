namespace Orvane;

/// <summary>Facts about the device.</summary>
public static class SystemInfo
{
    const string DmiProduct = "/sys/devices/virtual/dmi/id/product_name";

    /// <summary>The device model string: the device settings' value, else the machine's product name.</summary>
    public static string DeviceModel => DeviceSettings.Current.DeviceModel ?? machineModel_.Value;

    static readonly Lazy<string> machineModel_ = new(() =>
    {
        try
        {
            if (File.Exists(DmiProduct) && File.ReadAllText(DmiProduct).Trim() is { Length: > 0 } name) return name;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return Environment.OSVersion.Platform + " desktop";
    });
}
