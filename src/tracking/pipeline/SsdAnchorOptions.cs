namespace Orvane.Tracking.Pipeline;

/// <summary>How a single-shot detector's anchors are laid out over its feature maps.</summary>
public sealed record SsdAnchorOptions
{
    /// <summary>Input width in pixels.</summary>
    public int InputWidth { get; init; }

    /// <summary>Input height in pixels.</summary>
    public int InputHeight { get; init; }

    /// <summary>Scale of the first layer's anchors.</summary>
    public float MinScale { get; init; }

    /// <summary>Scale of the last layer's anchors.</summary>
    public float MaxScale { get; init; }

    /// <summary>Stride of each layer in pixels; neighbouring layers of one stride share a feature map.</summary>
    public int[] Strides { get; init; } = Array.Empty<int>();

    /// <summary>Where in its cell an anchor's centre lies (0.5: the middle).</summary>
    public float Offset { get; init; } = 0.5f;

    /// <summary>The anchors' aspect ratios per layer.</summary>
    public float[] AspectRatios { get; init; } = { 1f };

    /// <summary>An extra anchor per layer at the geometric mean of this layer's and the next one's scale (0: none).</summary>
    public float InterpolatedScaleAspectRatio { get; init; } = 1f;

    /// <summary>Every anchor is 1x1 (the regressors carry the size).</summary>
    public bool FixedAnchorSize { get; init; } = true;

    /// <summary>The pose detector: 224x224, strides 8, 16, 32, 32, 32: 2254 anchors.</summary>
    public static SsdAnchorOptions PoseDetector { get; } = new()
    {
        InputWidth = 224,
        InputHeight = 224,
        MinScale = 0.1484375f,
        MaxScale = 0.75f,
        Strides = new[] { 8, 16, 32, 32, 32 },
    };
}
