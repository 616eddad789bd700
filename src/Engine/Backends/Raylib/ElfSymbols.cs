/*
 * Finds the offsets of named functions by walking a library file's bytes. Read loads the whole
 * file and hands it to Parse, which checks the ELF header, scans the section headers for symbol
 * tables and uses Section to fetch the string table each one links to. Null means the file could
 * not be read or failed a check, while a name the file does not define is just absent from the
 * result. GlfwInputHook adds the offsets to the library's load address, so they must come from the
 * file that is loaded.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>
/// Reads the full symbol table (".symtab", which also holds the functions a shared library does not
/// export) of a 64-bit little-endian ELF file. Null when the file is no such file or has been stripped.
/// </summary>
internal static class ElfSymbols
{
    private const int SectionSymbols = 2;
    private const int SymbolSize = 24;

    /// <summary>The values (offsets from the load address) of those of <paramref name="names"/> that the file defines.</summary>
    public static Dictionary<string, ulong>? Read(string path, IReadOnlyCollection<string> names)
    {
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return Parse(file, names);
    }

    internal static Dictionary<string, ulong>? Parse(ReadOnlySpan<byte> file, IReadOnlyCollection<string> names)
    {
        // "\x7FELF", 64-bit, little-endian.
        if (file.Length < 64 || file[0] != 0x7F || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F' || file[4] != 2 || file[5] != 1)
        {
            return null;
        }
        // The ELF header holds the section table's file offset at 0x28, the size of one entry at
        // 0x3A and the number of entries at 0x3C.
        ulong sectionTable = BinaryPrimitives.ReadUInt64LittleEndian(file[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3C..]);
        if (entrySize < 64 || sectionTable == 0 || sectionTable + (ulong)(entrySize * count) > (ulong)file.Length)
        {
            return null;
        }
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> section = file.Slice((int)sectionTable + i * entrySize, entrySize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SectionSymbols)
            {
                continue;
            }
            (ulong offset, ulong size) = (BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]));
            // A symbol table's link field is the index of the section that holds its names.
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            if (link >= count || offset + size > (ulong)file.Length)
            {
                return null;
            }
            ReadOnlySpan<byte> strings = Section(file, sectionTable, entrySize, link);
            ReadOnlySpan<byte> symbols = file.Slice((int)offset, (int)size);
            // A trailing partial entry is ignored: 50 bytes give the symbols at 0 and 24 only.
            for (int s = 0; s + SymbolSize <= symbols.Length; s += SymbolSize)
            {
                ReadOnlySpan<byte> symbol = symbols.Slice(s, SymbolSize);
                int name = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                ushort index = BinaryPrimitives.ReadUInt16LittleEndian(symbol[6..]);
                // Section index 0 marks a symbol the file only imports, and name offset 0 one
                // without a name.
                if (value == 0 || index == 0 || name <= 0 || name >= strings.Length)
                {
                    continue;
                }
                // Names end at a zero byte: in "\0InitWindow\0", offset 1 gives an end of 10. A
                // name without one runs to the table's end.
                int end = strings[name..].IndexOf((byte)0);
                string text = Encoding.ASCII.GetString(end < 0 ? strings[name..] : strings.Slice(name, end));
                if (wanted.Contains(text))
                {
                    found[text] = value;
                }
            }
        }
        // Without a symbol table this is empty rather than null, so callers must check the count
        // too.
        return found;
    }

    private static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> file, ulong table, int entrySize, int index)
    {
        ReadOnlySpan<byte> header = file.Slice((int)table + index * entrySize, entrySize);
        ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
        ulong size = BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
        // An empty span makes the caller skip every symbol, as no name offset lies inside it.
        return offset + size > (ulong)file.Length ? ReadOnlySpan<byte>.Empty : file.Slice((int)offset, (int)size);
    }
}
