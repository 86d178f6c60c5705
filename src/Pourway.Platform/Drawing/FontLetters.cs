namespace Pourway.Platform.Drawing;

/// <summary>
/// The letters the game's font is made with: printable ASCII and the few symbols the game shows. Any
/// other letter would be drawn as "?", so text a player or designer gives (a level's intro, a level's
/// name) is held to these.
/// </summary>
public static class FontLetters
{
    private static readonly char[] Symbols = ['∞', '×', '✓', '…', '−'];

    /// <summary>The code points rasterized into the font atlas.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        foreach (var s in Symbols) list.Add(s);
        return list.ToArray();
    }

    /// <summary>True when the font draws <paramref name="c"/>.</summary>
    public static bool CanDraw(char c) => c is >= ' ' and <= '~' || Array.IndexOf(Symbols, c) >= 0;

    /// <summary>The first letter of <paramref name="text"/> the font does not draw (a whole pair for a letter beyond 16 bits), or null.</summary>
    public static string? FirstMissing(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (CanDraw(text[i])) continue;
            return char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? text.Substring(i, 2) : text[i].ToString();
        }
        return null;
    }
}
