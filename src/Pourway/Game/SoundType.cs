namespace Pourway.Game;

/// <summary>The game's sound effects.</summary>
public enum SoundType
{
    Rotate = 0,
    LiquidFill = 1,
    PickJar = 2,
    PipePop = 3,
    UIButton = 4,
    LevelFail = 5,
    LevelSuccess = 6,
    /// <summary>A star of a won level lighting up on the result.</summary>
    StarEarned = 7,
    /// <summary>A jar landing on its goal: a small tick.</summary>
    JarLanded = 8,
    /// <summary>A goal completed: its done mark pops.</summary>
    GoalComplete = 9,
    /// <summary>A press the board would not take: a soft, low knock.</summary>
    Refused = 10,
}
