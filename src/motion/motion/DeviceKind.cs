namespace Motion;

/// <summary>Kinds of tracked devices named by the protocol's device messages.</summary>
public enum DeviceKind
{
    HMD = 0,
    Controller = 1,
    Tracker = 2,
}
