namespace Orvane;

/// <summary>What a suspended routine waits for.</summary>
internal enum WaitKind
{
    NextFrame,
    FrameTime,
    RealTime,
    EndOfFrame,
    Operation,
}
