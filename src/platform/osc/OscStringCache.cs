using System.Text;

namespace Orvane.Platform.Osc;

/// <summary>
/// Turns OSC string bytes into string instances without allocating for names seen before (addresses and
/// bone names repeat in every packet). Bounded, so a sender of endless distinct strings cannot grow it.
/// Not thread-safe: one per parser.
/// </summary>
public sealed class OscStringCache
{
    /// <summary>Distinct strings kept at most; later new strings are allocated each time.</summary>
    public const int MAX_ENTRIES = 4096;

    // Strings longer than this are decoded without the cache; names and addresses are far shorter.
    const int MAX_CACHED_LENGTH = 256;

    readonly HashSet<string> set_ = new(StringComparer.Ordinal);
    readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> lookup_;

    /// <summary>An empty cache.</summary>
    public OscStringCache() => lookup_ = set_.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>Number of cached strings.</summary>
    public int Count => set_.Count;

    /// <summary>The string for the UTF-8 bytes, from the cache where possible.</summary>
    public string Get(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > MAX_CACHED_LENGTH) return Encoding.UTF8.GetString(utf8);
        Span<char> chars = stackalloc char[MAX_CACHED_LENGTH];
        var n = Encoding.UTF8.GetChars(utf8, chars);
        var text = chars[..n];
        if (lookup_.TryGetValue(text, out var cached)) return cached;
        var s = new string(text);
        if (set_.Count < MAX_ENTRIES) set_.Add(s);
        return s;
    }
}
