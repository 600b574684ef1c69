namespace Orvane.Platform.Ffplay;

/// <summary>An argument list the engine cannot play: an unknown option, a missing or bad value, no input.</summary>
public sealed class FfplayArgumentException : ArgumentException
{
    public FfplayArgumentException(string message) : base(message) { }
}
