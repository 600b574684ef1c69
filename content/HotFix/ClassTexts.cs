/*
 * Holds the fixed bilingual labels that the menu and the class screen build their texts from, as
 * constants that get compiled into the code using them.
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
    /// A format string: the menu passes the seconds left, rounded up, and both places take that one
    /// number, so 4.2 s left shows 5 twice.
    /// </summary>
    public const string StartsIn = "{0:0} 秒后自动开始 Starts by itself in {0:0} s";
    public const string Elapsed = "时间 Time";
    public const string Score = "得分 Score";
    public const string Tracked = "跟踪 Tracked";
    public const string NoBody = "未检测到身体 No body found";
    /// <summary>
    /// Comes back during the class whenever the tracker's latest result is too old, because NoBody
    /// needs a recent frame.
    /// </summary>
    public const string CameraStarting = "正在打开摄像头 Opening the camera";
    public const string PermissionRefused = "摄像头权限被拒绝 Camera permission refused";
    public const string NoCamera = "没有前置摄像头 No front camera";
    public const string NoPicture = "摄像头没有画面 The camera shows no picture";
    public const string NotScored = "不计分 Not scored";
    /// <summary>
    /// Once set as the reason for not scoring, it stays, even if the camera fails later.
    /// </summary>
    public const string NoReference = "没有参考动作 No reference motion";
    public const string Teacher = "老师 Teacher";
    public const string You = "你 You (镜像 mirrored)";
    public const string Recording = "录制中 Recording";
    public const string Finished = "下课 Class over";
}
