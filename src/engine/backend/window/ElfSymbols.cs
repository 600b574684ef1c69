using System.Buffers.Binary;
using System.Text;

namespace Orvane;

/// <summary>
/// Addresses of functions inside a loaded 64-bit ELF shared library, found by name in its full symbol table, local
/// symbols included (what a library built with its dependencies inside keeps for itself). Linux only; any file it
/// cannot read gives no address, never an error.
/// </summary>
internal static class ElfSymbols
{
    const uint SHT_SYMTAB = 2;
    const int SECTION_HEADER_BYTES = 64;
    const int SYMBOL_BYTES = 24;

    /// <summary>The symbol values (addresses before loading) of the names found in the file; missing names are left out.</summary>
    public static Dictionary<string, ulong> Values(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>();
        byte[] elf;
        try
        {
            elf = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return found;
        }
        var span = elf.AsSpan();
        // "\x7fELF", 64-bit, little-endian.
        if (span.Length < 64 || span[0] != 0x7f || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F' || span[4] != 2 || span[5] != 1)
            return found;
        var sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        for (var i = 0; i < count; i++)
        {
            var header = sectionsAt + (long)i * SECTION_HEADER_BYTES;
            if (header + SECTION_HEADER_BYTES > span.Length) return found;
            var section = span.Slice((int)header, SECTION_HEADER_BYTES);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SHT_SYMTAB) continue;
            var symbolsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(section[24..]);
            var symbolsSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(section[32..]);
            var link = BinaryPrimitives.ReadUInt32LittleEndian(section[40..]);
            var strings = sectionsAt + link * SECTION_HEADER_BYTES;
            if (strings + SECTION_HEADER_BYTES > span.Length) return found;
            var stringsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[(int)(strings + 24)..]);
            for (var at = symbolsAt; at + SYMBOL_BYTES <= symbolsAt + symbolsSize && at + SYMBOL_BYTES <= span.Length; at += SYMBOL_BYTES)
            {
                var symbol = span.Slice((int)at, SYMBOL_BYTES);
                var nameAt = stringsAt + BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt >= span.Length) continue;
                var end = span[(int)nameAt..].IndexOf((byte)0);
                if (end <= 0) continue;
                var name = Encoding.ASCII.GetString(span.Slice((int)nameAt, end));
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                if (value != 0 && names.Contains(name)) found[name] = value;
            }
        }
        return found;
    }

    /// <summary>The path of a loaded library whose file name starts with the prefix, from the process's own maps.</summary>
    public static string? LoadedPath(string fileNamePrefix)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                var slash = line.IndexOf('/');
                if (slash < 0) continue;
                var path = line[slash..];
                if (Path.GetFileName(path).StartsWith(fileNamePrefix, StringComparison.Ordinal)) return path;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }
}
