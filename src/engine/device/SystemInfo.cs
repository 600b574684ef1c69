namespace Orvane;

/// <summary>Facts about the device.</summary>
public static class SystemInfo
{
    const string DMI_PRODUCT = "/sys/devices/virtual/dmi/id/product_name";

    /// <summary>The device model string: the device settings' value, else the machine's product name.</summary>
    public static string DeviceModel => DeviceSettings.Current.DeviceModel ?? MachineModel.Value;

    static readonly Lazy<string> MachineModel = new(() =>
    {
        try
        {
            if (File.Exists(DMI_PRODUCT) && File.ReadAllText(DMI_PRODUCT).Trim() is { Length: > 0 } name) return name;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return Environment.OSVersion.Platform + " desktop";
    });
}
