namespace Orvane;

/// <summary>The colour matrix of limited-range YUV pictures (which primaries' luma weights turn Y, U, V into RGB).</summary>
public enum YuvMatrix
{
    /// <summary>Standard-definition video (and pictures that say nothing about their matrix).</summary>
    Bt601,

    /// <summary>High-definition video.</summary>
    Bt709,
}
