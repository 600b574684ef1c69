using System.Numerics;
using Orvane;
using Orvane.Platform.Tracking;

namespace AotDll;

/// <summary>
/// Process-wide hub of the body tracker's results. No locks: the pose list is published on the main
/// thread, the other five from the tracker's callbacks (whatever thread those run on).
/// </summary>
public static partial class MediapipeData
{
    /// <summary>Body pose landmarks, image-normalized.</summary>
    public static BindableProperty<NormalizedLandmarkList?> PosMarkList { get; set; } = new(false);

    /// <summary>Body pose landmarks in world coordinates.</summary>
    public static BindableProperty<LandmarkList?> PoseWorldLandmarkList { get; set; } = new(false);

    /// <summary>Face landmarks.</summary>
    public static BindableProperty<NormalizedLandmarkList?> FaceLandmarkList { get; set; } = new(false);

    /// <summary>Left-hand landmarks.</summary>
    public static BindableProperty<NormalizedLandmarkList?> LeftHandLandmarkList { get; set; } = new(false);

    /// <summary>Right-hand landmarks.</summary>
    public static BindableProperty<NormalizedLandmarkList?> RightHandLandmarkList { get; set; } = new(false);

    /// <summary>Person segmentation mask.</summary>
    public static BindableProperty<ImageFrame?> SegmentationMask { get; set; } = new(false);

    static Vector2 screenSize;
    static bool mScreenInitDone;

    /// <summary>Publishes the pose landmarks.</summary>
    public static void SetPostureData(NormalizedLandmarkList? list) => PosMarkList.Value = list;

    /// <summary>Publishes the world pose landmarks.</summary>
    public static void SetWorldLandmarkList(LandmarkList? list) => PoseWorldLandmarkList.Value = list;

    /// <summary>Publishes the face landmarks.</summary>
    public static void SetFaceLandmarkList(NormalizedLandmarkList? list) => FaceLandmarkList.Value = list;

    /// <summary>Publishes the left-hand landmarks.</summary>
    public static void SetLeftHandLandmarkList(NormalizedLandmarkList? list) => LeftHandLandmarkList.Value = list;

    /// <summary>Publishes the right-hand landmarks.</summary>
    public static void SetRightHandLandmarkList(NormalizedLandmarkList? list) => RightHandLandmarkList.Value = list;

    /// <summary>Publishes the segmentation mask.</summary>
    public static void SetSegmentationMaskOutput(ImageFrame? frame) => SegmentationMask.Value = frame;

    /// <summary>Size of the tracked image; the screen size until a size was reported.</summary>
    public static Vector2 ScreenSize
    {
        get => Vector2.DistanceSquared(screenSize, Vector2.Zero) < 9.99999944e-11f ? new Vector2(Screen.Width, Screen.Height) : screenSize;
        set
        {
            screenSize = value;
            mScreenInitDone = true;
        }
    }

    /// <summary>True once a size was reported.</summary>
    public static bool ScreenInitDone => mScreenInitDone;

    /// <summary>Drops all tracking values and observers (a fresh process, for tests).</summary>
    internal static void ResetTracking()
    {
        PosMarkList = new(false);
        PoseWorldLandmarkList = new(false);
        FaceLandmarkList = new(false);
        LeftHandLandmarkList = new(false);
        RightHandLandmarkList = new(false);
        SegmentationMask = new(false);
        screenSize = Vector2.Zero;
        mScreenInitDone = false;
    }
}
