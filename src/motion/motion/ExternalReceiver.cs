using System.Numerics;
using Orvane;
using Orvane.Platform.Osc;

namespace Motion;

/// <summary>
/// Receives VMC-protocol messages and poses the source humanoid "robot": root pose (with optional scale
/// and offset), filtered bone locals, visibility values, sender status. Messages only fill tables; the
/// bones are applied once per frame. Forwards every message to <see cref="NextReceivers"/>, guarded
/// against loops; a forwarding loop (a fault of the chain's set-up) shuts the receiver down for good.
/// No datagram can: a known address with missing, wrongly typed or non-finite arguments, or with poses
/// outside the sane range (<see cref="MaxPosition"/>, the root scale limits, a rotation far from unit length),
/// is dropped, counted in <see cref="MalformedMessages"/> and logged at most once per address per second.
/// </summary>
public sealed class ExternalReceiver : Behaviour, IExternalReceiver
{
    public SceneObject? Model;
    public bool Freeze;
    public bool PacktLimiter = true;
    public Transform? RootPositionTransform;
    public Transform? RootRotationTransform;
    public bool RootPositionSynchronize = true;
    public bool RootRotationSynchronize = true;
    public bool RootScaleOffsetSynchronize;
    public bool BlendShapeSynchronize;
    public bool BonePositionSynchronize = true;
    public bool HandPoseSynchronizeCutoff;
    public bool EyeBoneSynchronizeCutoff;
    public bool BonePositionFilterEnable = true;
    public bool BoneRotationFilterEnable = true;
    public float BoneFilter = 0.7f;
    public bool BlendShapeFilterEnable;
    public float BlendShapeFilter = 0.7f;
    public bool enableAutoLoadVRM;
    public bool HideInUncalibrated;
    public bool SyncCalibrationModeWithScaleOffsetSynchronize = true;
    public string StatusMessage = "";
    public string OptionString = "";
    public string loadedVRMPath = "";
    public string loadedVRMName = "";
    public SceneObject? LoadedModelParent;
    public int LastPacketframeCounterInFrame;
    public int DropPackets;
    public Vector3 HeadPosition;
    public MoCapVisibility? mcv;
    public SceneObject?[]? NextReceivers = [];

    /// <summary>Largest distance from the origin, per axis in metres, of a root or bone position or root offset accepted.</summary>
    public float MaxPosition = 100f;
    /// <summary>Smallest root scale accepted: the receiver divides by it.</summary>
    public float MinRootScale = 0.01f;
    /// <summary>Largest root scale accepted.</summary>
    public float MaxRootScale = 100f;
    /// <summary>How far a rotation's length may stray from 1 (as a factor) before it is dropped.</summary>
    public float MaxRotationLengthFactor = 2f;

    public const int RootPacketLengthOfScaleAndOffset = 8;
    public const int PACKET_LIMIT_MAX = 30;

    // Distinct names that failed to parse are cached only up to this many, so a sender cycling through
    // endless bogus names cannot grow the cache or the per-frame walk over it.
    const int MAX_CACHED_UNKNOWN_NAMES = 256;
    const int MAX_VRM_BYTES = 512 << 20;
    // Enough type tags to see what a sender got wrong; the rest of a long list adds nothing.
    const int MAX_DESCRIBED_TAGS = 16;

    public ExternalReceiverManager? externalReceiverManager { get; private set; }
    public Vector3[] bonePosFilter { get; } = new Vector3[HumanTrait.BoneCount + 1];
    public Quaternion[] boneRotFilter { get; } = new Quaternion[HumanTrait.BoneCount + 1];
    public Dictionary<string, float> blendShapeFilterDictionaly { get; } = new();
    public int Available { get; private set; }
    public float time { get; private set; }
    public SceneObject? OldModel { get; private set; }
    public Animator? animator { get; private set; }
    public Dictionary<string, HumanBodyBones> HumanBodyBonesTable { get; } = new(StringComparer.Ordinal);
    public Dictionary<HumanBodyBones, Vector3> HumanBodyBonesPositionTable { get; } = new();
    public Dictionary<HumanBodyBones, Quaternion> HumanBodyBonesRotationTable { get; } = new();
    public OscServer? server { get; private set; }
    public bool shutdown { get; private set; }
    public int PacketCounterInFrame { get; private set; }
    public bool isLoading { get; private set; }

    /// <summary>Messages of a known address dropped because their arguments were missing, of the wrong type, not finite or out of range.</summary>
    public long MalformedMessages => dropped_.Count;

    Vector3 pos;
    Quaternion rot;
    Vector3 scale;
    Vector3 offset;
    int unknownNames_;
    bool warnedNoVisibility_;
    readonly DroppedMessageLog dropped_ = new();

    static readonly Dictionary<string, HumanBodyBones> boneNames_ =
        Enum.GetValues<HumanBodyBones>().ToDictionary(b => b.ToString(), b => b, StringComparer.Ordinal);

    /// <inheritdoc/>
    protected override void OnStart()
    {
        Model = Utils.getChildObject(SceneObject, "robot");
        mcv = GetComponent<MoCapVisibility>();
        NextReceivers ??= [];
        externalReceiverManager = new ExternalReceiverManager(NextReceivers);
        server = GetComponent<OscServer>();
        if (server is not null)
        {
            StatusMessage = "Waiting for VMC...";
            server.DataReceived += OnDataReceived;
        }
        else
        {
            StatusMessage = "Waiting for Master...";
        }
        if (Model is not null) enableAutoLoadVRM = false;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (server is not null) server.DataReceived -= OnDataReceived;
    }

    /// <summary>Entry from the OSC server (main thread).</summary>
    public void OnDataReceived(OscMessage message) => MessageDaisyChain(message, 0);

    /// <inheritdoc/>
    public void MessageDaisyChain(OscMessage message, int callCount)
    {
        if (externalReceiverManager is null || !Enabled || !SceneObject.ActiveInHierarchy || shutdown) return;
        if (PacktLimiter && LastPacketframeCounterInFrame > PACKET_LIMIT_MAX)
        {
            DropPackets++;
            return;
        }
        if (!Freeze)
        {
            try
            {
                ProcessMessage(message);
            }
            catch (Exception e)
            {
                // Arguments are checked before use, so this is a fault of the receiver or its scene, met
                // while handling one message: that message is dropped, the receiver keeps listening.
                StatusMessage = "Error: Exception";
                if (dropped_.Drop(message.Address ?? "", Time.RealtimeSinceStartup, out var suppressed))
                {
                    Log.Error(" --- Communication Error ---");
                    Log.Error($"{e}{Suppressed(suppressed)}");
                }
                return;
            }
        }
        if (!externalReceiverManager.SendNextReceivers(message, callCount))
        {
            StatusMessage = "Infinite loop detected!";
            shutdown = true;
        }
    }

    /// <inheritdoc/>
    public void UpdateDaisyChain()
    {
        NextReceivers ??= [];
        if (externalReceiverManager is null) externalReceiverManager = new ExternalReceiverManager(NextReceivers);
        else externalReceiverManager.GetIExternalReceiver(NextReceivers);
    }

    /// <summary>The last "/VMC/Ext/OK" availability.</summary>
    public int GetAvailable() => Available;

    /// <summary>The sender's clock from the last "/VMC/Ext/T".</summary>
    public float GetRemoteTime() => time;

    /// <summary>Ends the application.</summary>
    public void ApplicationQuit() => Application.Quit();

    void ProcessMessage(OscMessage message)
    {
        if (message.Address is null || !message.HasArguments)
        {
            StatusMessage = "Bad message.";
            return;
        }
        DefaultRootTransforms();
        var address = message.Address;

        switch (address)
        {
            case "/VMC/Ext/OK":
                if (!Fits(message, "i")) { Drop(message, "expected an int availability"); return; }
                Available = message[0].IntValue;
                if (Available == 0) StatusMessage = "Waiting for [Load VRM]";
                if (message.Count >= 3 && message[1].IsInt && message[2].IsInt)
                {
                    var state = (CalibrationState)message[1].IntValue;
                    var mode = (CalibrationMode)message[2].IntValue;
                    if (HideInUncalibrated && Model is not null) Model.SetActive(state == CalibrationState.Calibrated);
                    if (SyncCalibrationModeWithScaleOffsetSynchronize) RootScaleOffsetSynchronize = mode != CalibrationMode.Normal;
                }
                return;
            case "/VMC/Ext/T":
                if (!Fits(message, "f")) { Drop(message, "expected a finite float time"); return; }
                time = message[0].FloatValue;
                PacketCounterInFrame++;
                return;
            case "/VMC/Ext/VRM":
                if (!Fits(message, "ss")) { Drop(message, "expected a path and a title string"); return; }
                var path = message[0].StringValue!;
                if (enableAutoLoadVRM && path != loadedVRMPath)
                {
                    loadedVRMPath = path;
                    loadedVRMName = message[1].StringValue!;
                    LoadVRM(path);
                }
                return;
            case "/VMC/Ext/Opt":
                if (!Fits(message, "s")) { Drop(message, "expected an option string"); return; }
                OptionString = message[0].StringValue!;
                return;
        }

        if (Model is null || Model.IsDestroyed || RootPositionTransform is null || RootRotationTransform is null) return;

        switch (address)
        {
            case "/VMC/Ext/Root/Pos":
                if (!Fits(message, "sfffffff")) { Drop(message, "expected a name and seven finite floats"); return; }
                // the scale and offset are read only when they are applied: then all six must be there
                if (RootScaleOffsetSynchronize && message.Count > RootPacketLengthOfScaleAndOffset && !Fits(message, "sfffffffffffff"))
                {
                    Drop(message, "expected six finite floats of scale and offset after the pose");
                    return;
                }
                if (!Sane(message, 1) || RootScaleOffsetSynchronize && message.Count > RootPacketLengthOfScaleAndOffset && !SaneScaleAndOffset(message))
                {
                    Drop(message, "values outside the sane range");
                    return;
                }
                ProcessRoot(message);
                return;
            case "/VMC/Ext/Bone/Pos":
                if (!Fits(message, "sfffffff")) { Drop(message, "expected a bone name and seven finite floats"); return; }
                if (!Sane(message, 1)) { Drop(message, "values outside the sane range"); return; }
                if (HumanBodyBonesTryParse(message[0].StringValue!, out var bone))
                {
                    HumanBodyBonesPositionTable[bone] = new Vector3(message[1].FloatValue, message[2].FloatValue, message[3].FloatValue);
                    HumanBodyBonesRotationTable[bone] = new Quaternion(message[4].FloatValue, message[5].FloatValue, message[6].FloatValue, message[7].FloatValue);
                }
                return;
            case "/VMC/Ext/visibility":
                if (!Fits(message, "sffffff")) { Drop(message, "expected a string and six finite floats"); return; }
                if (mcv is null)
                {
                    // a scene without the visibility component simply has no use for these values
                    if (!warnedNoVisibility_) Log.Warning($"VMC receiver on '{SceneObject.Name}': no MoCapVisibility, visibility messages are ignored");
                    warnedNoVisibility_ = true;
                    return;
                }
                mcv.VisibilityHead = message[1].FloatValue;
                mcv.VisibilityLeftHand = message[2].FloatValue;
                mcv.VisibilityRightHand = message[3].FloatValue;
                mcv.VisibilityHip = message[4].FloatValue;
                mcv.VisibilityLeftLeg = message[5].FloatValue;
                mcv.VisibilityRightLeg = message[6].FloatValue;
                return;
        }
    }

    void Drop(OscMessage message, string reason)
    {
        if (!dropped_.Drop(message.Address!, Time.RealtimeSinceStartup, out var suppressed)) return;
        Log.Warning($"VMC receiver: dropped a {message.Address} message: {reason}, got {Describe(message)}{Suppressed(suppressed)}; {dropped_.Count} dropped in all");
    }

    static string Suppressed(int count) => count > 0 ? $" ({count} more since the last line)" : "";

    void ProcessRoot(OscMessage message)
    {
        StatusMessage = "OK";
        pos = new Vector3(message[1].FloatValue, message[2].FloatValue, message[3].FloatValue);
        rot = new Quaternion(message[4].FloatValue, message[5].FloatValue, message[6].FloatValue, message[7].FloatValue);
        if (RootPositionSynchronize) RootPositionTransform!.LocalPosition = pos;
        if (RootRotationSynchronize) RootRotationTransform!.LocalRotation = rot;
        if (RootScaleOffsetSynchronize && message.Count > RootPacketLengthOfScaleAndOffset)
        {
            scale = new Vector3(1f / message[8].FloatValue, 1f / message[9].FloatValue, 1f / message[10].FloatValue);
            offset = new Vector3(message[11].FloatValue, message[12].FloatValue, message[13].FloatValue);
            Model!.Transform.LocalScale = scale;
            RootPositionTransform!.LocalPosition *= scale;
            if (RootPositionSynchronize)
            {
                offset *= scale;
                RootPositionTransform.LocalPosition -= offset;
            }
        }
        else
        {
            Model!.Transform.LocalScale = Vector3.One;
        }
    }

    /// <summary>Bone id of a VMC bone name (exact member name), cached per name; false for unknown names.</summary>
    public bool HumanBodyBonesTryParse(string name, out HumanBodyBones bone)
    {
        if (HumanBodyBonesTable.TryGetValue(name, out bone)) return bone != HumanBodyBones.LastBone;
        if (!boneNames_.TryGetValue(name, out bone)) bone = HumanBodyBones.LastBone;
        if (bone != HumanBodyBones.LastBone || unknownNames_++ < MAX_CACHED_UNKNOWN_NAMES) HumanBodyBonesTable[name] = bone;
        return bone != HumanBodyBones.LastBone;
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (shutdown || Freeze) return;
        LastPacketframeCounterInFrame = PacketCounterInFrame;
        PacketCounterInFrame = 0;
        Application.RunInBackground = true;
        DefaultRootTransforms();
        if (Model is null || Model.IsDestroyed)
        {
            StatusMessage = "Model not found.";
            return;
        }
        if (Model != OldModel)
        {
            animator = Model.GetComponent<Animator>();
            OldModel = Model;
        }
        foreach (var (_, bone) in HumanBodyBonesTable)
        {
            if (HumanBodyBonesPositionTable.TryGetValue(bone, out var p) && HumanBodyBonesRotationTable.TryGetValue(bone, out var q))
                BoneSynchronize(bone, p, q);
        }
    }

    void BoneSynchronize(HumanBodyBones bone, Vector3 p, Quaternion q)
    {
        if (bone == HumanBodyBones.LastBone || animator is null) return;
        var t = animator.GetBoneTransform(bone);
        if (t is null) return;
        bool positionFilter, rotationFilter;
        if (HumanTrait.IsFinger(bone))
        {
            if (HandPoseSynchronizeCutoff) return;
            positionFilter = rotationFilter = false;
        }
        else if (bone is HumanBodyBones.LeftEye or HumanBodyBones.RightEye)
        {
            if (EyeBoneSynchronizeCutoff) return;
            positionFilter = rotationFilter = false;
        }
        else
        {
            positionFilter = BonePositionFilterEnable;
            rotationFilter = BoneRotationFilterEnable;
        }

        BoneFilter = Math.Clamp(BoneFilter, 0f, 1f);
        var k = BoneFilter;
        var b = (int)bone;
        if (BonePositionSynchronize)
        {
            if (positionFilter)
            {
                bonePosFilter[b] = bonePosFilter[b] * k + p * (1 - k);
                p = bonePosFilter[b];
            }
            t.LocalPosition = p;
        }
        if (rotationFilter)
        {
            // the state starts all zero; normalising keeps the transform a pure rotation from the first step
            var filtered = Quaternion.Slerp(boneRotFilter[b], q, 1 - k);
            boneRotFilter[b] = filtered.LengthSquared() > 1e-12f ? Quaternion.Normalize(filtered) : q;
            q = boneRotFilter[b];
        }
        t.LocalRotation = q;
    }

    void DefaultRootTransforms()
    {
        if (Model is null || Model.IsDestroyed) return;
        RootPositionTransform ??= Model.Transform;
        RootRotationTransform ??= Model.Transform;
    }

    void LoadVRM(string path)
    {
        if (Model is not null)
        {
            SceneObject.Destroy(Model);
            Model = null;
        }
        if (LoadedModelParent is not null)
        {
            SceneObject.Destroy(LoadedModelParent);
            LoadedModelParent = null;
        }
        // the path comes from the network: only a regular-sized ".vrm" file is ever opened
        if (!path.EndsWith(".vrm", StringComparison.OrdinalIgnoreCase) || !File.Exists(path))
        {
            Log.Error("VRM load failed.");
            return;
        }
        var info = new FileInfo(path);
        if (info.Length > MAX_VRM_BYTES)
        {
            Log.Error("VRM load failed.");
            return;
        }
        try
        {
            _ = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // an unreadable file named by a sender is that sender's problem, not the receiver's
            Log.Error("VRM load failed.");
            return;
        }
        if (isLoading)
        {
            Log.Error("Now Loading! load request is rejected.");
            return;
        }
        // importing a model from the bytes is left to content code; the old model is gone either way
        if (Model is not null)
        {
            SceneObject.Destroy(Model);
            Model = null;
        }
    }

    /// <summary>True when the message has at least the arguments of the pattern ("s", "i", "f"), floats finite.</summary>
    static bool Fits(OscMessage message, string pattern)
    {
        if (message.Count < pattern.Length) return false;
        for (var i = 0; i < pattern.Length; i++)
        {
            var a = message[i];
            if (a.Type != (OscType)pattern[i]) return false;
            if (a.IsFloat && !float.IsFinite(a.FloatValue)) return false;
        }
        return true;
    }

    // Finite values can still blank the avatar (a position of 3e38 overflows the matrices, a scale of 0 is
    // divided by): a position and rotation from the argument at first must lie within the limits above.
    bool Sane(OscMessage message, int first)
    {
        for (var i = first; i < first + 3; i++)
            if (MathF.Abs(message[i].FloatValue) > MaxPosition) return false;
        var length = new Quaternion(message[first + 3].FloatValue, message[first + 4].FloatValue, message[first + 5].FloatValue, message[first + 6].FloatValue).Length();
        return length <= MaxRotationLengthFactor && length >= 1 / MaxRotationLengthFactor;
    }

    bool SaneScaleAndOffset(OscMessage message)
    {
        for (var i = 8; i < 11; i++)
        {
            var scale = message[i].FloatValue;
            if (scale < MinRootScale || scale > MaxRootScale) return false;
        }
        for (var i = 11; i < 14; i++)
            if (MathF.Abs(message[i].FloatValue) > MaxPosition) return false;
        return true;
    }

    // The type tags only: argument values come from the network and stay out of the log.
    static string Describe(OscMessage message)
    {
        if (message.Count == 0) return "no arguments";
        Span<char> tags = stackalloc char[Math.Min(message.Count, MAX_DESCRIBED_TAGS)];
        for (var i = 0; i < tags.Length; i++) tags[i] = (char)message[i].Type;
        var more = message.Count > tags.Length ? "..." : "";
        return $"{message.Count} arguments of types {new string(tags)}{more}";
    }
}
