namespace Pourway.Play;

/// <summary>How the player's level number maps onto the shipped level files.</summary>
public static class LevelProgress
{
    /// <summary>
    /// The file number F for level number S with N level files. Up to N each level plays its own file;
    /// after that the files from 11 on repeat in order (levels 1 to 10 are played once only). With ten
    /// files or fewer every file takes part in the cycle. Returns 0 when there are no files.
    /// </summary>
    public static int FileNumber(int s, int n)
    {
        if (n <= 0) return 0;
        if (s < 1) return 1;
        if (s <= n) return s;
        if (n > 10) return (int)(((long)s - n - 1) % (n - 10)) + 11;
        return (int)(((long)s - 1) % n) + 1;
    }

    /// <summary>The resource path of a level file.</summary>
    public static string FilePath(int fileNumber) => "Levels/Level " + fileNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
