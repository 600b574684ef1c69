namespace Orvane.Platform.Tracking;

/// <summary>A list message of landmarks (repeated field 1). Lists compare by content: every landmark, every field.</summary>
public abstract class LandmarkListBase<T> : IEquatable<LandmarkListBase<T>> where T : struct, IEquatable<T>
{
    /// <summary>The landmarks in order.</summary>
    public List<T> Landmark { get; } = new();

    /// <summary>Number of landmarks.</summary>
    public int Count => Landmark.Count;

    /// <inheritdoc />
    public bool Equals(LandmarkListBase<T>? other)
    {
        if (other is null || other.GetType() != GetType()) return false;
        if (ReferenceEquals(this, other)) return true;
        if (other.Landmark.Count != Landmark.Count) return false;
        for (var i = 0; i < Landmark.Count; i++)
            if (!Landmark[i].Equals(other.Landmark[i])) return false;
        return true;
    }

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is LandmarkListBase<T> l && Equals(l);

    /// <inheritdoc />
    public override int GetHashCode()
    {
        var h = new HashCode();
        foreach (var l in Landmark) h.Add(l);
        return h.ToHashCode();
    }

    /// <inheritdoc />
    public override string ToString() => $"{GetType().Name} ({Landmark.Count} landmarks)";
}
