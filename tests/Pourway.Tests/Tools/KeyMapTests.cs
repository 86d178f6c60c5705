/*
 * Checks which game key KeyMap gives for physical keys, typed characters, stick positions and
 * gamepad buttons. Each theory passes its rows to one static lookup and compares the result, where
 * null means the input maps to no game key. The tests share no state.
 */
using Pourway.Desktop;
using Pourway.Platform.Input;
using Raylib_cs;

namespace Pourway.Tests.Tools;

public class KeyMapTests
{
    [Theory]
    [InlineData(KeyboardKey.Up, GameKey.Up)]
    [InlineData(KeyboardKey.Left, GameKey.Left)]
    [InlineData(KeyboardKey.Enter, GameKey.Confirm)]
    [InlineData(KeyboardKey.KpEnter, GameKey.Confirm)]
    [InlineData(KeyboardKey.Space, GameKey.Confirm)]
    [InlineData(KeyboardKey.R, null)] // letters come typed, in the player's own layout
    [InlineData(KeyboardKey.Escape, null)]
    public void Keys(KeyboardKey key, GameKey? expected) => Assert.Equal(expected, KeyMap.ForKey(key));

    /// <summary>
    /// Both 'r' and 'R' give Restart, and the digit '0' must not pass for the letter 'O'.
    /// </summary>
    [Theory]
    [InlineData('r', GameKey.Restart)]
    [InlineData('R', GameKey.Restart)]
    [InlineData('l', GameKey.LevelList)]
    [InlineData('O', GameKey.Settings)]
    [InlineData('0', null)]
    [InlineData('x', null)]
    public void TypedLetters(char c, GameKey? expected) => Assert.Equal(expected, KeyMap.ForChar(c));

    /// <summary>
    /// The axis pushed further decides: (-0.6, 0.5) gives Left because 0.6 beats 0.5. Positive y is
    /// Down, and (0.3, -0.4) is too small a push to count.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, null)]
    [InlineData(0.3f, -0.4f, null)]
    [InlineData(0.9f, 0.2f, GameKey.Right)]
    [InlineData(-0.6f, 0.5f, GameKey.Left)]
    [InlineData(0.2f, 0.8f, GameKey.Down)]
    [InlineData(0.1f, -0.7f, GameKey.Up)]
    public void Stick(float x, float y, GameKey? expected) => Assert.Equal(expected, KeyMap.ForStick(x, y));

    [Theory]
    [InlineData(GamepadButton.LeftFaceDown, GameKey.Down)]
    [InlineData(GamepadButton.RightFaceDown, GameKey.Confirm)]
    [InlineData(GamepadButton.MiddleRight, GameKey.Settings)]
    [InlineData(GamepadButton.MiddleLeft, GameKey.LevelList)]
    [InlineData(GamepadButton.RightFaceRight, null)] // back, handled as Esc
    public void GamepadButtons(GamepadButton button, GameKey? expected) => Assert.Equal(expected, KeyMap.ForGamepad(button));
}
