namespace Orvane.Platform.Osc;

/// <summary>
/// An OSC message: address and ordered arguments. Messages handed out by the server are reused for the
/// next packet, so a handler that keeps one must <see cref="Clone"/> it.
/// </summary>
public sealed class OscMessage
{
    OscArgument[]? values_;

    /// <summary>The address pattern, or null for a message built without one.</summary>
    public string? Address { get; private set; }

    /// <summary>Number of arguments (0 when the list is absent).</summary>
    public int Count { get; private set; }

    /// <summary>False only for a message built without an argument list.</summary>
    public bool HasArguments => values_ is not null;

    /// <summary>A message with the given address and arguments (either may be null).</summary>
    public OscMessage(string? address, params OscArgument[]? arguments)
    {
        Address = address;
        values_ = arguments is null ? null : (OscArgument[])arguments.Clone();
        Count = arguments?.Length ?? 0;
    }

    internal OscMessage() => values_ = new OscArgument[8];

    /// <summary>The argument at <paramref name="index"/>; reading past the end throws.</summary>
    public OscArgument this[int index]
    {
        get
        {
            if (values_ is null || (uint)index >= (uint)Count)
                throw new ArgumentOutOfRangeException(nameof(index), $"message {Address} has {Count} arguments, argument {index} was read");
            return values_[index];
        }
    }

    /// <summary>The arguments as a span (empty when absent).</summary>
    public ReadOnlySpan<OscArgument> Arguments => values_ is null ? default : values_.AsSpan(0, Count);

    /// <summary>A copy that stays valid after the server reuses this instance.</summary>
    public OscMessage Clone() => new(Address, values_ is null ? null : Arguments.ToArray());

    internal void Reset(string address)
    {
        Address = address;
        values_ ??= new OscArgument[8];
        Count = 0;
    }

    internal void Add(OscArgument argument)
    {
        if (Count == values_!.Length) Array.Resize(ref values_, values_.Length * 2);
        values_[Count++] = argument;
    }

    /// <inheritdoc/>
    public override string ToString() => $"{Address} [{string.Join(", ", Arguments.ToArray())}]";
}
