using System.Numerics;
using Orvane;

namespace AotDll;

/// <summary>
/// An on-screen overlay that mirrors the engine log: the last 50 lines, each at most 120 characters,
/// drawn in the immediate UI pass on a 1200 by 800 design canvas.
/// </summary>
public class ConsoleToScreen : Behaviour, IImmediateUI
{
    const int maxLines = 50;
    const int maxLineLength = 120;

    /// <summary>Design canvas the overlay is laid out for.</summary>
    const float DesignWidth = 1200, DesignHeight = 800;

    string _logStr = "";
    readonly List<string> _lines = new();

    // The log event fires on whichever thread logged, while the overlay draws on the main thread.
    readonly object _linesLock = new();

    /// <summary>Font size of the overlay; the label uses at least 10.</summary>
    public int fontSize = 15;

    /// <inheritdoc />
    protected override void OnEnable() => Log.MessageReceived += HandleLog;

    /// <inheritdoc />
    protected override void OnDisable() => Log.MessageReceived -= HandleLog;

    void HandleLog(string logString, string stackTrace, LogKind type)
    {
        lock (_linesLock)
        {
            foreach (var line in logString.Split('\n'))
            {
                if (line.Length <= maxLineLength)
                {
                    _lines.Add(line);
                    continue;
                }
                for (var start = 0; start < line.Length; start += maxLineLength)
                    _lines.Add(line.Substring(start, Math.Min(maxLineLength, line.Length - start)));
            }
            if (_lines.Count > maxLines) _lines.RemoveRange(0, _lines.Count - maxLines);
            _logStr = string.Join("\n", _lines);
        }
    }

    /// <inheritdoc />
    public void OnImmediateUI(ImmediateUI ui)
    {
        string text;
        lock (_linesLock) text = _logStr;
        ui.Matrix = Matrix4x4.CreateScale(Screen.Width / DesignWidth, Screen.Height / DesignHeight, 1);
        ui.Label(new Rect(10, 10, 800, 370), text, new LabelStyle { FontSize = Math.Max(10, fontSize) });
    }
}
