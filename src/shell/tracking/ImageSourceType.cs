namespace AotDll;

/// <summary>The kinds of image source of the tracker.</summary>
public enum ImageSourceType
{
    WebCamera = 0,
    Image = 1,
    Video = 2,
    Unknown = 3,
}
