namespace Pourway.Play;

/// <summary>
/// The largest level the game takes. A board of 12 columns by 16 rows still draws its pipes legibly in
/// the portrait screen; a bigger one would be too small to tap and slow to resolve. The level check,
/// the play command and the game's loader all hold files to these numbers.
/// </summary>
public static class LevelLimits
{
    /// <summary>A level file may have at most this many bytes (4 MiB).</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    public const int MaxBoardColumns = 12;
    public const int MaxBoardRows = 16;

    public const int MaxReserveColumns = 12;
    public const int MaxReserveRows = 200;

    public const int MaxTargets = 12;
    public const int MaxTargetCount = 999;

    /// <summary>The largest move budget; −1 means unlimited moves.</summary>
    public const int MaxMoveCount = 9999;
    public const int UnlimitedMoves = -1;

    /// <summary>The longest "intro" line: it is shown at the level's start under the goal panel, on at most two lines.</summary>
    public const int MaxIntroLength = 60;
}
