using System.Text;

namespace Orvane;

/// <summary>A built-in file loaded by name: its bytes and their UTF-8 text (configuration records, lists, raw data).</summary>
public sealed class TextAsset
{
    string? text_;

    /// <summary>Wraps bytes read from a resource.</summary>
    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    /// <summary>Wraps a text made in code.</summary>
    public TextAsset(string name, string text)
    {
        Name = name;
        text_ = text;
        Bytes = Encoding.UTF8.GetBytes(text);
    }

    /// <summary>The resource name it was loaded by.</summary>
    public string Name { get; }

    /// <summary>The raw bytes.</summary>
    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 text (a byte-order mark is dropped).</summary>
    public string Text => text_ ??= DecodeUtf8(Bytes);

    internal static string DecodeUtf8(byte[] bytes)
    {
        var preamble = Encoding.UTF8.Preamble;
        var skip = bytes.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}
