namespace Pourway.Platform.Input;

/// <summary>
/// The keys the game reacts to, whatever device they come from: the host maps keyboard keys and gamepad
/// buttons onto them (arrows or D-pad for the moves, Enter, Space or A for the press, ...).
/// </summary>
public enum GameKey
{
    Up,
    Down,
    Left,
    Right,
    /// <summary>Presses what the cursor or the focus is on.</summary>
    Confirm,
    Restart,
    LevelList,
    Settings,
    /// <summary>Asks for a hint: the next tap of a winning line.</summary>
    Hint,
    /// <summary>Takes the last turn back.</summary>
    Undo,
    /// <summary>Opens the level editor on a copy of the level being played (and leaves a test play).</summary>
    Edit,
}
