namespace Pourway.Play;

/// <summary>
/// One thing wrong with a level file: the key, and where it applies the row and entry (counted from 1,
/// rows from the top of the file as it is written), and what was expected.
/// </summary>
public sealed record LevelProblem(string? Key, int? Row, int? Entry, string Message)
{
    public override string ToString()
    {
        var where = Key is null ? "" : $"\"{Key}\"";
        if (Row is not null) where += $" row {Row}";
        if (Entry is not null) where += Row is null ? $" entry {Entry}" : $", entry {Entry}";
        return where.Length == 0 ? Message : $"{where}: {Message}";
    }
}
