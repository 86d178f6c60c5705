using System.Buffers.Binary;
using System.Globalization;

namespace Pourway.Desktop;

/// <summary>
/// Checks the structure of a TrueType or OpenType font in managed code before Raylib gets it: Raylib's
/// font reader trusts every offset in the file, and a truncated or damaged font kills the process.
/// The table directory must fit the file, every table must lie inside it, and the tables the glyph
/// reader follows (head, maxp, loca, glyf, cmap, hhea, hmtx) must be present and consistent.
/// </summary>
internal static class FontFileCheck
{
    /// <summary>Null when the bytes are a font Raylib can read safely, else why not.</summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return "too short for a font";
        var version = data[..4];
        var trueType = version.SequenceEqual(new byte[] { 0, 1, 0, 0 }) || version.SequenceEqual("true"u8);
        var cff = version.SequenceEqual("OTTO"u8);
        if (version.SequenceEqual("ttcf"u8)) return "a font collection (.ttc), which is not supported";
        if (!trueType && !cff) return "not a TrueType or OpenType font";

        int tableCount = U16(data, 4);
        if (tableCount is 0 or > 200) return $"its table directory claims {tableCount} tables";
        if (12 + tableCount * 16 > data.Length) return "it is cut off inside its table directory";

        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (var i = 0; i < tableCount; i++)
        {
            var record = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(data.Slice(record, 4));
            long offset = U32(data, record + 8), length = U32(data, record + 12);
            if (offset + length > data.Length)
                return string.Create(CultureInfo.InvariantCulture,
                    $"it is cut off or damaged: table '{tag.TrimEnd()}' ends at byte {offset + length} of {data.Length}");
            tables.TryAdd(tag, ((int)offset, (int)length));
        }

        foreach (var tag in new[] { "head", "hhea", "hmtx", "maxp", "cmap" })
            if (!tables.ContainsKey(tag)) return $"it has no '{tag}' table";
        if (tables["head"].Length < 54) return "its 'head' table is too short";
        if (tables["maxp"].Length < 6) return "its 'maxp' table is too short";
        if (tables["hhea"].Length < 36) return "its 'hhea' table is too short";

        int glyphCount = U16(data, tables["maxp"].Offset + 4);
        int metrics = U16(data, tables["hhea"].Offset + 34);
        if (metrics == 0 || metrics > glyphCount) return "its horizontal metrics do not match its glyphs";
        if ((long)metrics * 4 + (glyphCount - metrics) * 2L > tables["hmtx"].Length) return "its 'hmtx' table is too short";

        // a symbol or dingbats face maps the letters' codes to pictures: every label would be unreadable
        if (tables.TryGetValue("OS/2", out var os2) && os2.Length >= 42
            && (data[os2.Offset + 30] == SymbolicFamilyClass || data[os2.Offset + 32] == PanoseLatinSymbol))
            return "it is a symbol font and lacks the game's letters";

        var cmapProblem = CheckCmap(data, tables["cmap"]);
        if (cmapProblem is not null) return cmapProblem;
        if (cff) return tables.ContainsKey("CFF ") ? null : "it has no 'CFF ' table";
        return CheckGlyphLocations(data, tables, glyphCount);
    }

    // the OS/2 table's family class "Symbolic", and the PANOSE family kind "Latin Symbol"
    private const byte SymbolicFamilyClass = 12;
    private const byte PanoseLatinSymbol = 5;

    private static string? CheckCmap(ReadOnlySpan<byte> data, (int Offset, int Length) cmap)
    {
        if (cmap.Length < 4) return "its 'cmap' table is too short";
        int count = U16(data, cmap.Offset + 2);
        if (4 + count * 8 > cmap.Length) return "its 'cmap' table is cut off";
        for (var i = 0; i < count; i++)
        {
            long sub = U32(data, cmap.Offset + 4 + i * 8 + 4);
            if (sub + 4 > cmap.Length) return "a 'cmap' subtable lies outside its table";
            int format = U16(data, cmap.Offset + (int)sub);
            // formats 8, 10, 12 and 13 give a 32-bit length after a reserved word; the others a 16-bit one
            long length = format >= 8 ? (sub + 8 <= cmap.Length ? U32(data, cmap.Offset + (int)sub + 4) : long.MaxValue)
                : U16(data, cmap.Offset + (int)sub + 2);
            if (sub + length > cmap.Length) return "a 'cmap' subtable runs past its table";
        }
        return null;
    }

    private static string? CheckGlyphLocations(ReadOnlySpan<byte> data, Dictionary<string, (int Offset, int Length)> tables, int glyphCount)
    {
        if (!tables.TryGetValue("loca", out var loca) || !tables.TryGetValue("glyf", out var glyf))
            return "it has no glyph outlines ('loca' and 'glyf' tables)";
        var longOffsets = U16(data, tables["head"].Offset + 50) == 1;
        var entry = longOffsets ? 4 : 2;
        if ((long)(glyphCount + 1) * entry > loca.Length) return "its 'loca' table is too short for its glyphs";
        long previous = 0;
        for (var g = 0; g <= glyphCount; g++)
        {
            long at = longOffsets ? U32(data, loca.Offset + g * 4) : U16(data, loca.Offset + g * 2) * 2L;
            if (at < previous || at > glyf.Length) return $"glyph {g} lies outside the 'glyf' table";
            previous = at;
        }
        return null;
    }

    private static int U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at, 2));

    private static long U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at, 4));
}
