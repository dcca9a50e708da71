using System.Buffers.Binary;
using System.Text;

namespace Turncoat.Desktop;

/// <summary>
/// Reads the addresses of named functions from a 64-bit little-endian ELF file's full symbol table (the one a
/// library that was not stripped keeps besides its exported names). A file that is not such a library, or is
/// cut short, gives no symbols; nothing here throws for a bad file.
/// </summary>
internal static class ElfSymbols
{
    private const int SymbolSize = 24;
    private const uint SectionSymtab = 2;
    private const int FunctionType = 2;

    /// <summary>The function symbols among <paramref name="names"/> found in the file, with their addresses relative to where it loads.</summary>
    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return []; }
        return Find(bytes, names);
    }

    public static Dictionary<string, ulong> Find(ReadOnlySpan<byte> file, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        // "\x7fELF", 64-bit, little-endian.
        if (file.Length < 64 || file[0] != 0x7f || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F' || file[4] != 2 || file[5] != 1)
            return found;
        long sectionTable = (long)BinaryPrimitives.ReadUInt64LittleEndian(file[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3C..]);
        if (entrySize < 64 || sectionTable <= 0 || sectionTable + (long)entrySize * count > file.Length) return found;

        for (int i = 0; i < count && found.Count < names.Count; i++)
        {
            var section = file.Slice((int)(sectionTable + (long)i * entrySize), entrySize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SectionSymtab) continue;
            long symbols = (long)BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            if (link < 0 || link >= count || symbols < 0 || size < 0 || symbols + size > file.Length) continue;
            var strings = file.Slice((int)(sectionTable + (long)link * entrySize), entrySize);
            long stringsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            long stringsSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
            if (stringsAt < 0 || stringsSize < 0 || stringsAt + stringsSize > file.Length) continue;
            var table = file.Slice((int)stringsAt, (int)stringsSize);

            for (long s = symbols; s + SymbolSize <= symbols + size; s += SymbolSize)
            {
                var symbol = file.Slice((int)s, SymbolSize);
                if ((symbol[4] & 0xf) != FunctionType) continue;
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                if (value == 0) continue;
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt <= 0 || nameAt >= table.Length) continue;
                int end = table[nameAt..].IndexOf((byte)0);
                if (end <= 0) continue;
                string name = Encoding.ASCII.GetString(table.Slice(nameAt, end));
                if (names.Contains(name)) found.TryAdd(name, value);
            }
        }
        return found;
    }
}
