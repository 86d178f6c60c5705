using Pourway.Platform.Input;
using Raylib_cs;

namespace Pourway.Desktop;

/// <summary>What each keyboard key, typed letter and gamepad button means to the game.</summary>
internal static class KeyMap
{
    /// <summary>Keys read by position (arrows, Enter, Space); letters come as typed characters.</summary>
    public static GameKey? ForKey(KeyboardKey key) => key switch
    {
        KeyboardKey.Up => GameKey.Up,
        KeyboardKey.Down => GameKey.Down,
        KeyboardKey.Left => GameKey.Left,
        KeyboardKey.Right => GameKey.Right,
        KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Space => GameKey.Confirm,
        _ => null,
    };

    /// <summary>Letters as the player's keyboard layout types them, either case.</summary>
    public static GameKey? ForChar(int codepoint) => char.ToLowerInvariant((char)codepoint) switch
    {
        'r' => GameKey.Restart,
        'l' => GameKey.LevelList,
        'o' => GameKey.Settings,
        'h' => GameKey.Hint,
        'u' => GameKey.Undo,
        'e' => GameKey.Edit,
        _ => null,
    };

    /// <summary>The held arrow keys that repeat while held.</summary>
    public static readonly KeyboardKey[] Repeating = [KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Left, KeyboardKey.Right];

    public static GameKey? ForGamepad(GamepadButton button) => button switch
    {
        GamepadButton.LeftFaceUp => GameKey.Up,
        GamepadButton.LeftFaceDown => GameKey.Down,
        GamepadButton.LeftFaceLeft => GameKey.Left,
        GamepadButton.LeftFaceRight => GameKey.Right,
        GamepadButton.RightFaceDown => GameKey.Confirm,
        GamepadButton.MiddleRight => GameKey.Settings,
        GamepadButton.MiddleLeft => GameKey.LevelList,
        _ => null,
    };

    /// <summary>The gamepad buttons the game listens to (B, the right face's right button, is back).</summary>
    public static readonly GamepadButton[] GamepadButtons =
    [
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight,
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.MiddleRight, GamepadButton.MiddleLeft,
    ];

    /// <summary>
    /// The direction a stick points in once it is pushed past the dead zone (the larger axis wins), or
    /// null. Axis y grows downward, as gamepads report it.
    /// </summary>
    public static GameKey? ForStick(float x, float y, float deadZone = 0.5f)
    {
        if (MathF.Abs(x) < deadZone && MathF.Abs(y) < deadZone) return null;
        if (MathF.Abs(x) >= MathF.Abs(y)) return x > 0 ? GameKey.Right : GameKey.Left;
        return y > 0 ? GameKey.Down : GameKey.Up;
    }
}
