namespace Pourway.Desktop;

/// <summary>
/// Reads the values of named functions (and data objects) from an ELF file's full symbol table, the one
/// that also lists what a library does not export. A file that is not a 64-bit little-endian ELF file, or
/// whose tables point outside it, is an <see cref="InvalidDataException"/>, never another exception.
/// </summary>
internal static class ElfSymbols
{
    private const uint FullSymbolTable = 2;
    private const int DataObject = 1, Function = 2;

    /// <param name="objects">names among <paramref name="names"/> that are data objects rather than functions</param>
    /// <param name="sizes">when given, receives the size in bytes of each symbol found</param>
    public static Dictionary<string, ulong> Read(string path, string[] names, string[]? objects = null, Dictionary<string, ulong>? sizes = null) =>
        Read(File.ReadAllBytes(path), names, objects, sizes);

    /// <inheritdoc cref="Read(string, string[], string[], Dictionary{string, ulong})"/>
    public static Dictionary<string, ulong> Read(byte[] data, string[] names, string[]? objects = null, Dictionary<string, ulong>? sizes = null)
    {
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var objectNames = new HashSet<string>(objects ?? [], StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        if (data.Length < 64 || data[0] != 0x7F || data[1] != (byte)'E' || data[2] != (byte)'L' || data[3] != (byte)'F' || data[4] != 2 || data[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        try
        {
            var sectionOffset = checked((long)BitConverter.ToUInt64(data, 0x28));
            int entrySize = BitConverter.ToUInt16(data, 0x3A), count = BitConverter.ToUInt16(data, 0x3C);
            if (entrySize < 64) throw new InvalidDataException("the section headers are too short");
            for (var i = 0; i < count; i++)
            {
                var sh = checked((int)(sectionOffset + (long)i * entrySize));
                if (sh < 0 || (long)sh + 64 > data.Length) throw new InvalidDataException("a section header lies outside the file");
                if (BitConverter.ToUInt32(data, sh + 4) != FullSymbolTable) continue;
                var offset = checked((int)BitConverter.ToUInt64(data, sh + 0x18));
                var size = checked((int)BitConverter.ToUInt64(data, sh + 0x20));
                var link = (int)BitConverter.ToUInt32(data, sh + 0x28);
                var symSize = (int)Math.Clamp(BitConverter.ToUInt64(data, sh + 0x38), 24, 1024);
                var strHeader = checked((int)(sectionOffset + (long)link * entrySize));
                if (link >= count || strHeader < 0 || (long)strHeader + 64 > data.Length) throw new InvalidDataException("the symbol names' section lies outside the file");
                var strOffset = checked((int)BitConverter.ToUInt64(data, strHeader + 0x18));
                var strEnd = checked(strOffset + (int)BitConverter.ToUInt64(data, strHeader + 0x20));
                if (offset < 0 || strOffset < 0 || strEnd > data.Length || strEnd < strOffset) throw new InvalidDataException("the symbol table lies outside the file");
                var tableEnd = Math.Min((long)offset + size, data.Length);
                for (var s = offset; s + symSize <= tableEnd; s += symSize)
                {
                    var nameAt = strOffset + (long)BitConverter.ToUInt32(data, s);
                    if (nameAt >= strEnd) continue;
                    var end = Array.IndexOf(data, (byte)0, (int)nameAt, strEnd - (int)nameAt);
                    if (end < 0) continue;
                    var name = System.Text.Encoding.ASCII.GetString(data, (int)nameAt, end - (int)nameAt);
                    var kind = data[s + 4] & 0xF;
                    if (!wanted.Contains(name) || kind != (objectNames.Contains(name) ? DataObject : Function)) continue;
                    found[name] = BitConverter.ToUInt64(data, s + 8);
                    if (sizes is not null) sizes[name] = BitConverter.ToUInt64(data, s + 16);
                }
            }
        }
        catch (Exception e) when (e is OverflowException or ArgumentException)
        {
            // an offset or a size past what the file holds
            throw new InvalidDataException("a table's offset or size is out of range", e);
        }
        return found;
    }
}
