namespace Orvane;

/// <summary>
/// The back-end that brings a camera's frames: it starts delivering on its own threads into the slot it is
/// given and stops in <see cref="IDisposable.Dispose"/> (which ends every thread and process it started).
/// </summary>
public interface IWebCamCapture : IDisposable
{
    /// <summary>Why the capture stopped early (the source failed); null while it runs or after a plain stop.</summary>
    string? Failure { get; }
}
