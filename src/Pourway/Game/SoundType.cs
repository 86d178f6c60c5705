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
}
