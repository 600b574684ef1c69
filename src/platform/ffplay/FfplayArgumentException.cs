namespace Orvane.Platform.Ffplay;

/// <summary>An argument list the engine cannot play: an unknown option, a missing or bad value, no input.</summary>
public sealed class FfplayArgumentException : ArgumentException
{
    /// <summary>The message names the argument and what is wrong with it.</summary>
    public FfplayArgumentException(string message) : base(message) { }
}
