namespace Orvane;

/// <summary>How the user answers a permission request.</summary>
public enum PermissionAnswer
{
    /// <summary>The permission is given.</summary>
    Granted,

    /// <summary>The permission is refused.</summary>
    Refused,
}
