namespace Orvane;

/// <summary>Marks a non-public field as a setting: copied by instantiate and filled from scene files like public fields.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SettingAttribute : Attribute { }
