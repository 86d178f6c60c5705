using System.Globalization;

namespace Pourway.Platform.Drawing;

/// <summary>
/// The texts of the counts the screen shows (moves left, jars still needed), each made once: a count
/// that changes during play shows without making a new string every time.
/// </summary>
public static class NumberText
{
    private const int Cached = 10000;

    [ThreadStatic] private static string?[]? t_texts;

    public static string Of(int n)
    {
        if (n < 0 || n >= Cached) return n.ToString(CultureInfo.InvariantCulture);
        var texts = t_texts ??= new string?[Cached];
        return texts[n] ??= n.ToString(CultureInfo.InvariantCulture);
    }
}
