using System.Numerics;
using Pourway.Platform;
using Pourway.Platform.Input;
using Raylib_cs;

namespace Pourway.Desktop;

/// <summary>
/// Reads the window's mouse, keyboard and first gamepad once per frame and queues what it found on the
/// engine. Keys come from Raylib's queues of pressed keys and typed characters, and mouse presses from
/// the button hook, so a key or a click pressed and released within one frame still counts. Losing the
/// focus lets go of a held mouse button.
/// </summary>
internal sealed class DesktopInput
{
    private const double StickFirstRepeat = 0.4;
    private const double StickRepeat = 0.15;

    private Vector2 _lastMouse = new(float.NaN, float.NaN);
    private bool _held;
    private Vector2 _heldAt;
    private GameKey? _stick;
    private double _stickNext;

    /// <summary>Set when F11 or F12 came this frame.</summary>
    public bool ToggleFullScreen { get; private set; }
    public bool Screenshot { get; private set; }

    /// <summary>
    /// Whether this poll found anything at all (the pointer moved, a press, a key, the wheel), or a
    /// gamepad stick is held: the game cannot stay at rest.
    /// </summary>
    public bool Active { get; private set; }

    /// <summary>Whether a gamepad is connected: the window library does not wake a wait for its input.</summary>
    public bool GamepadConnected { get; private set; }

    public void Poll(Engine engine, Letterbox box, bool focused)
    {
        ToggleFullScreen = false;
        Screenshot = false;
        var before = engine.QueuedInput;
        var pointerUsed = engine.PointerInUse;
        var moved = PollMouse(engine, box, focused);
        PollKeys(engine);
        PollGamepad(engine);
        var dropped = PollDroppedFiles(engine);
        Active = moved || engine.QueuedInput != before || engine.PointerInUse != pointerUsed
            || dropped || ToggleFullScreen || Screenshot || _stick is not null;
    }

    // files dropped on the window: their paths go to the game (a level file opens in the editor); true when one came
    private static unsafe bool PollDroppedFiles(Engine engine)
    {
        if (!Raylib.IsFileDropped()) return false;
        var list = Raylib.LoadDroppedFiles();
        try
        {
            for (var i = 0; i < list.Count; i++)
                if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) is { Length: > 0 } path) engine.QueueFileDrop(path);
        }
        finally { Raylib.UnloadDroppedFiles(list); }
        return true;
    }

    // true when the pointer moved
    private bool PollMouse(Engine engine, Letterbox box, bool focused)
    {
        var mouse = Raylib.GetMousePosition();
        var logical = box.ToLogical(mouse);
        var moved = !float.IsNaN(_lastMouse.X) && mouse != _lastMouse;
        _lastMouse = mouse;
        if (moved) engine.NotePointerUsed();

        if (_held && (!focused || !Raylib.IsMouseButtonDown(MouseButton.Left)))
        {
            engine.QueueRelease(focused ? logical : _heldAt);
            _held = false;
        }
        // a press caught as it arrived (also one that came and went between two frames), or one the
        // frame's button state shows
        var caught = MouseButtonHook.TakePresses() > 0;
        if (!focused) return moved;

        if (caught || Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            engine.NotePointerUsed();
            if (box.Contains(mouse))
            {
                engine.QueuePress(logical);
                _held = true;
                _heldAt = logical;
                // a click that came and went within one frame
                if (!Raylib.IsMouseButtonDown(MouseButton.Left))
                {
                    engine.QueueRelease(logical);
                    _held = false;
                }
            }
        }
        else if (_held && logical != _heldAt)
        {
            engine.QueueDrag(logical, logical - _heldAt);
            _heldAt = logical;
        }

        if (Raylib.IsMouseButtonPressed(MouseButton.Right) && box.Contains(mouse))
        {
            engine.NotePointerUsed();
            engine.QueueAltPress(logical);
        }

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0 && box.Contains(mouse))
        {
            engine.NotePointerUsed();
            engine.QueueWheel(logical, wheel);
        }
        return moved;
    }

    private void PollKeys(Engine engine)
    {
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            var k = (KeyboardKey)key;
            if (k == KeyboardKey.Escape) engine.QueueBack();
            else if (k == KeyboardKey.F11) ToggleFullScreen = true;
            else if (k == KeyboardKey.F12) Screenshot = true;
            else if (KeyMap.ForKey(k) is { } game) engine.QueueKey(game);
            // for the boxes that take a typed name: Enter ends it, Backspace takes a character back
            if (k is KeyboardKey.Enter or KeyboardKey.KpEnter) engine.QueueTyped('\r');
            else if (k == KeyboardKey.Backspace) engine.QueueTyped('\b');
            // Ctrl+letter types no character: it comes as its control character (Ctrl+Z is '\u001A')
            if (k is >= KeyboardKey.A and <= KeyboardKey.Z && (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)))
                engine.QueueTyped((char)(k - KeyboardKey.A + 1));
        }
        foreach (var k in KeyMap.Repeating)
            if (Raylib.IsKeyPressedRepeat(k) && KeyMap.ForKey(k) is { } game) engine.QueueKey(game);
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (KeyMap.ForChar(c) is { } game) engine.QueueKey(game);
            if (c is > 0 and < 0x10000) engine.QueueTyped((char)c);
        }
    }

    private void PollGamepad(Engine engine)
    {
        GamepadConnected = Raylib.IsGamepadAvailable(0);
        if (!GamepadConnected) { _stick = null; return; }
        foreach (var button in KeyMap.GamepadButtons)
        {
            if (!Raylib.IsGamepadButtonPressed(0, button)) continue;
            if (button == GamepadButton.RightFaceRight) engine.QueueBack();
            else if (KeyMap.ForGamepad(button) is { } game) engine.QueueKey(game);
        }

        // the stick moves once when pushed, then repeats while held
        var stick = KeyMap.ForStick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        var now = Raylib.GetTime();
        if (stick != _stick)
        {
            _stick = stick;
            if (stick is { } first) engine.QueueKey(first);
            _stickNext = now + StickFirstRepeat;
        }
        else if (stick is { } held && now >= _stickNext)
        {
            engine.QueueKey(held);
            _stickNext = now + StickRepeat;
        }
    }
}
