namespace Pourway.Platform.Services;

/// <summary>How a save merges an entry that another copy of the game changed on disk meanwhile.</summary>
public enum PreferenceMerge
{
    /// <summary>The copy that changed it last wins (a setting, the level being played).</summary>
    Latest,

    /// <summary>Progress: the higher of the two copies' values stands, so it is never lowered.</summary>
    Highest,

    /// <summary>A balance: what each copy added or took since it read the file adds up.</summary>
    Balance,
}

/// <summary>
/// The entries of a preferences file as read: whole numbers, other values as their bytes, how numbers
/// written another way were written, and entries whose key is not text; or what is wrong with it.
/// </summary>
internal sealed record PreferenceSnapshot(
    IReadOnlyDictionary<string, int> Values,
    IReadOnlyDictionary<string, byte[]> Others,
    IReadOnlyDictionary<string, (int Value, string Raw)> Written,
    IReadOnlyList<(byte[] Key, byte[] Value)> Untextual,
    string? Problem)
{
    public static readonly PreferenceSnapshot Empty = new(
        new Dictionary<string, int>(), new Dictionary<string, byte[]>(), new Dictionary<string, (int, string)>(), [], null);

    public static PreferenceSnapshot Damaged(string problem) => Empty with { Problem = problem };
}
