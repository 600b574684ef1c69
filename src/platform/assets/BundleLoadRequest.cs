namespace Orvane.Platform.Assets;

/// <summary>A bundle being read from a stream on a worker thread; done on the main thread.</summary>
public sealed class BundleLoadRequest : Orvane.IOperation
{
    private BundleLoadRequest()
    {
    }

    /// <summary>True once loaded or failed.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The bundle, when loaded.</summary>
    public AssetBundle? Bundle { get; private set; }

    /// <summary>Error text when the load failed.</summary>
    public string? Error { get; private set; }

    /// <summary>Starts reading the bundle from the stream with the CRC check of <see cref="AssetBundle.LoadFromStream"/>.</summary>
    public static BundleLoadRequest LoadFromStreamAsync(string name, Stream stream, uint crc, uint readBufferSize)
    {
        var request = new BundleLoadRequest();
        AssetWorker.Run($"BundleLoad-{name}", () => AssetBundle.LoadFromStream(name, stream, crc, readBufferSize), (bundle, error) =>
        {
            request.Bundle = bundle;
            request.Error = error;
            request.IsDone = true;
        });
        return request;
    }
}
