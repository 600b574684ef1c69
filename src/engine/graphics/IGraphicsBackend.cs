namespace Orvane;

/// <summary>A backend that brings its own graphics device (the window); others get the CPU device.</summary>
internal interface IGraphicsBackend
{
    /// <summary>Called once after the backend opened.</summary>
    IGraphicsDevice CreateGraphicsDevice();
}
