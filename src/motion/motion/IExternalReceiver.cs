using Orvane.Platform.Osc;

namespace Motion;

/// <summary>A receiver in a daisy chain of receivers.</summary>
public interface IExternalReceiver
{
    /// <summary>Processes a message at chain depth <paramref name="callCount"/>, then forwards it.</summary>
    void MessageDaisyChain(OscMessage message, int callCount);

    /// <summary>Resolves the next receivers again.</summary>
    void UpdateDaisyChain();
}
