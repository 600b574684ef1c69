using Orvane;

namespace Reelbridge.Samples;

/// <summary>
/// The text a sample read-out shows. It can also copy its texts to the log (for headless runs):
/// a text whose first word differs from the last one logged goes out at once, a changing figure
/// at most every <see cref="LogIntervalSeconds"/>.
/// </summary>
public sealed class SampleText : Behaviour
{
    public bool LogTexts = false;
    public float LogIntervalSeconds = 0.5f;

    string text_ = "";
    string lastLogged_ = "";
    double lastLogTime_ = double.NegativeInfinity;

    public string Text
    {
        get => text_;
        set
        {
            if (value == text_) return;
            text_ = value;
            if (LogTexts) LogChange();
        }
    }

    void LogChange()
    {
        double now = Time.RealtimeSinceStartup;
        bool newKind = FirstWord(text_) != FirstWord(lastLogged_);
        if (!newKind && now - lastLogTime_ < LogIntervalSeconds) return;
        lastLogged_ = text_;
        lastLogTime_ = now;
        Log.Info(text_);
    }

    static string FirstWord(string text)
    {
        int end = text.IndexOfAny([' ', ':', '\n']);
        return end < 0 ? text : text[..end];
    }
}
