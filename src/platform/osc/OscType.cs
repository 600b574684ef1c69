namespace Orvane.Platform.Osc;

/// <summary>OSC 1.0 argument type tags; the value is the tag character.</summary>
public enum OscType : byte
{
    /// <summary>32-bit big-endian integer ('i').</summary>
    Int32 = (byte)'i',
    /// <summary>32-bit big-endian IEEE float ('f').</summary>
    Float32 = (byte)'f',
    /// <summary>Null-terminated string padded to 4 bytes ('s').</summary>
    String = (byte)'s',
    /// <summary>Size-prefixed byte blob ('b'); its bytes are skipped.</summary>
    Blob = (byte)'b',
    /// <summary>64-bit integer ('h'); skipped.</summary>
    Int64 = (byte)'h',
    /// <summary>64-bit time tag ('t'); skipped.</summary>
    TimeTag = (byte)'t',
    /// <summary>64-bit double ('d'); skipped.</summary>
    Float64 = (byte)'d',
    /// <summary>Alternate string type ('S'); skipped like the other extended types.</summary>
    Symbol = (byte)'S',
    /// <summary>ASCII character in 32 bits ('c'); skipped.</summary>
    Char = (byte)'c',
    /// <summary>32-bit RGBA colour ('r'); skipped.</summary>
    Rgba = (byte)'r',
    /// <summary>4-byte MIDI message ('m'); skipped.</summary>
    Midi = (byte)'m',
    /// <summary>True, no data ('T').</summary>
    True = (byte)'T',
    /// <summary>False, no data ('F').</summary>
    False = (byte)'F',
    /// <summary>Nil, no data ('N').</summary>
    Nil = (byte)'N',
    /// <summary>Infinitum, no data ('I').</summary>
    Infinitum = (byte)'I',
    /// <summary>Array start marker ('[').</summary>
    ArrayBegin = (byte)'[',
    /// <summary>Array end marker (']').</summary>
    ArrayEnd = (byte)']',
}
