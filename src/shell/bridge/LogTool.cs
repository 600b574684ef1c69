using System.Text;
using Orvane;

namespace AotDll;

/// <summary>Switchable logger that colours messages with the console's rich-text colour tag.</summary>
public static class LogTool
{
    /// <summary>Message list; emptied by <see cref="Init"/>, never filled.</summary>
    public static List<string> logList = new();

    /// <summary>Master switch: when false every output is dropped.</summary>
    public static bool LogOpen = true;

    /// <summary>Empties the list and sets the switch.</summary>
    public static void Init(bool openLog)
    {
        logList.Clear();
        LogOpen = openLog;
    }

    /// <summary>White information line.</summary>
    public static void Log(string logMsg) => Log(logMsg, LogColor.White);

    /// <summary>Coloured information line; the message goes in verbatim.</summary>
    public static void Log(string logMsg, LogColor color)
    {
        if (!LogOpen) return;
        Orvane.Log.Info(string.Format("<color=#{0}>{1}</color>", GetColorText(color), logMsg));
    }

    /// <summary>Green information line.</summary>
    public static void LogGreen(string logMsg) => Log(logMsg, LogColor.Green);

    /// <summary>Yellow information line.</summary>
    public static void LogYellow(string logMsg) => Log(logMsg, LogColor.Yellow);

    /// <summary>Uncoloured warning line.</summary>
    public static void LogWarning(string logMsg)
    {
        if (LogOpen) Orvane.Log.Warning(logMsg);
    }

    /// <summary>Uncoloured error line.</summary>
    public static void LogError(string logMsg)
    {
        if (LogOpen) Orvane.Log.Error(logMsg);
    }

    /// <summary>Colour text of a colour; anything outside Green, Red and Yellow is white.</summary>
    public static string GetColorText(LogColor color) => color switch
    {
        LogColor.Green => "00FF1B",
        LogColor.Red => "FF0016",
        LogColor.Yellow => "FFD400",
        _ => "FFFFFF",
    };

    /// <summary>Does nothing: the list is never filled.</summary>
    public static void AddMsgToList(string msg) { }

    /// <summary>Logs every element's text followed by "\n", in order, as one white line.</summary>
    public static void LogList<T>(List<T> list)
    {
        var sb = new StringBuilder();
        foreach (var item in list)
        {
            if (item is null) throw new ArgumentNullException(nameof(list), "a missing element has no text form");
            sb.Append(item.ToString()).Append('\n');
        }
        Log(sb.ToString());
    }
}
