namespace AotDll;

/// <summary>Colours of <see cref="LogTool"/> messages.</summary>
public enum LogColor
{
    White = 0,
    Green = 1,
    Red = 2,
    Yellow = 3,
}
