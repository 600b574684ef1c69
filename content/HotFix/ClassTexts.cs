/*
 * Holds the bilingual label constants that the menu and the class join with live values when they
 * fill their text elements.
 */
namespace HotFix;

/// <summary>The class's texts, Chinese and English as the rest of the shell.</summary>
public static class ClassTexts
{
    public const string MenuTitle = "舞蹈课 Dance class";
    public const string Start = "开始上课 Start class";
    public const string End = "结束 End";
    public const string User = "学员 User";
    public const string TrainingType = "训练类型 Training type";
    public const string Length = "课程时长 Class length";
    /// <summary>
    /// One argument fills both placeholders; the menu rounds it up first, so 4.2 s left shows 5.
    /// </summary>
    public const string StartsIn = "{0:0} 秒后自动开始 Starts by itself in {0:0} s";
    public const string Elapsed = "时间 Time";
    public const string Score = "得分 Score";
    public const string Tracked = "跟踪 Tracked";
    public const string NotTracked = "未检测到身体 No body seen";
    public const string Recording = "录制中 Recording";
    public const string Finished = "下课 Class over";
}
