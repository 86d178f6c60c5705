using System.Numerics;
using Pourway.Platform.Drawing;
using Pourway.Platform.Input;
using Pourway.Platform.Scene;
using Pourway.Platform.Timing;
using Pourway.Platform.Tweening;

namespace Pourway.Platform;

/// <summary>
/// One running game: clocks, scenes, components, routines, tweens, input and services.
///
/// Order of one frame (<see cref="RunFrame"/>):
/// 1. clocks advance (game delta = real delta × time scale);
/// 2. a pending scene load is carried out;
/// 3. components added since the last frame get Start;
/// 4. queued pointer events are dispatched (presses to the top-most touch area, or only to the top-most
///    popup while one is open), then a queued back request, then queued game keys in order;
/// 5. Update of every active component;
/// 6. timed routines resume (frame, seconds, condition and routine waits);
/// 7. tweens advance (game-time tweens by the game delta, unscaled ones by the real delta);
/// 8. LateUpdate of every active component;
///    (animators and particle bursts advance here, in their own late update);
/// 9. the host draws;
/// 10. end-of-frame waits resume.
///
/// Game code reaches its engine through the nodes it works on (<see cref="Node.Engine"/>); several
/// engines can run side by side, on one thread or on many.
/// </summary>
public sealed class Engine
{
    private readonly List<Component> _components = new();
    private readonly List<Component> _updateBuffer = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startBuffer = new();
    private readonly Queue<PointerEvent> _pointer = new();
    private readonly Queue<GameKey> _keys = new();

    // Scratch copies for destroying nodes (see Node.Destroy), kept so a destruction allocates nothing.
    internal List<Component> DestroyingComponents { get; } = new();
    internal List<Node> DestroyingNodes { get; } = new();

    public Engine()
    {
        Time = new GameTime();
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(Time);
        Tweens = new TweenManager(Time);
        Templates = new TemplateLibrary(this);
        Presses = new PressDispatcher(this);
        Popups = new PopupStack(this);
        Current = this;
    }

    /// <summary>
    /// The engine whose frame or scene build runs on this thread (else the last one made on it): a node
    /// made without a parent joins its active scene. Each thread has its own.
    /// </summary>
    internal static Engine? Current
    {
        get => t_current;
        set => t_current = value;
    }

    [ThreadStatic] private static Engine? t_current;

    public GameTime Time { get; }

    /// <summary>How wide the host draws text (labels fit themselves with it).</summary>
    public Drawing.TextMeasure TextMeasure { get; } = new();

    public SceneManager Scenes { get; }

    public RoutineScheduler Routines { get; }

    public TweenManager Tweens { get; }

    /// <summary>How many times a shown text has changed so far (new text is measured and laid out once).</summary>
    public long TextChanges { get; internal set; }

    public TemplateLibrary Templates { get; }

    public PressDispatcher Presses { get; }

    /// <summary>The open popups; the top-most one owns the input.</summary>
    public PopupStack Popups { get; }

    /// <summary>The services the game talks to (audio, haptics, analytics, preferences, resources).</summary>
    public EngineServices Services { get; set; } = new();

    /// <summary>
    /// When set, an exception thrown by a component or routine is reported here and the game goes on;
    /// when null (the default on headless hosts) it propagates, so tests see it.
    /// </summary>
    public Action<Exception>? ErrorHandler
    {
        get => _errorHandler;
        set
        {
            _errorHandler = value;
            Routines.OnError = value;
            Tweens.OnError = value;
        }
    }

    private Action<Exception>? _errorHandler;

    /// <summary>Makes this engine the one that nodes made without a parent join, on this thread (used when several exist, as in tests).</summary>
    public void MakeCurrent() => Current = this;

    /// <summary>The logical screen's size (see <see cref="Screen"/>): the portrait design area until the host sets its window's.</summary>
    public Vector2 ScreenSize { get; private set; } = Screen.Size;

    /// <summary>The centre of the logical screen.</summary>
    public Vector2 ScreenCenter => ScreenSize / 2f;

    /// <summary>Raised after the logical screen has taken another size and the canvases have been laid out in it.</summary>
    public event Action<Vector2>? ScreenResized;

    /// <summary>
    /// Gives the logical screen another size (the host's window changed shape): every canvas is laid out
    /// again in it, then <see cref="ScreenResized"/> lets the screens arrange themselves.
    /// </summary>
    public void SetScreenSize(Vector2 size)
    {
        if (!(size.X >= 1 && size.Y >= 1)) throw new ArgumentOutOfRangeException(nameof(size), size, "The logical screen needs a positive size.");
        if (size == ScreenSize) return;
        ScreenSize = size;
        LayOutRoots(Scenes.Active);
        LayOutRoots(Scenes.Persistent);
        ScreenResized?.Invoke(size);
    }

    private static void LayOutRoots(GameScene scene)
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            if (roots[i].GetComponent<Canvas>() is { } canvas) canvas.FitScreen();
            else roots[i].UiRect?.Layout();
        }
    }

    /// <summary>The camera of the active scene (the first camera component found), or null.</summary>
    public Camera? MainCamera => Camera.FindMain(this);

    /// <summary>
    /// Raised when the player asks to go back (Escape on desktop). The top-most popup closes itself;
    /// the game never quits on its own because of it.
    /// </summary>
    public event Action? BackPressed;

    /// <summary>Called by the host when the back key is pressed; handled at the start of the next frame.</summary>
    public void QueueBack()
    {
        _backQueued = true;
        QueuedInput++;
    }

    private bool _backQueued;

    /// <summary>Queues a press (pointer down) at a point of the logical screen; it is dispatched in the next frame.</summary>
    public void QueuePress(Vector2 screenPoint) => QueuePointer(new PointerEvent(PointerEventKind.Down, screenPoint));

    /// <summary>Queues the pointer coming up at a point (ends a press or a drag).</summary>
    public void QueueRelease(Vector2 screenPoint) => QueuePointer(new PointerEvent(PointerEventKind.Up, screenPoint));

    /// <summary>Queues a movement of the held pointer by <paramref name="delta"/> logical units, ending at the point.</summary>
    public void QueueDrag(Vector2 screenPoint, Vector2 delta) => QueuePointer(new PointerEvent(PointerEventKind.Drag, screenPoint, delta));

    /// <summary>Queues a turn of the mouse wheel over a point (notches; away from the player positive).</summary>
    public void QueueWheel(Vector2 screenPoint, float notches) =>
        QueuePointer(new PointerEvent(PointerEventKind.Wheel, screenPoint, new Vector2(0, notches)));

    private void QueuePointer(PointerEvent e)
    {
        _pointer.Enqueue(e);
        QueuedInput++;
    }

    /// <summary>Pointer events, game keys, typed characters, other-button presses, dropped files and back requests queued so far (it only grows); a host sees whether input arrived.</summary>
    public long QueuedInput { get; private set; }

    /// <summary>Queues a game key; keys are handled in the next frame, in the order they were pressed.</summary>
    public void QueueKey(GameKey key)
    {
        _keys.Enqueue(key);
        QueuedInput++;
    }

    /// <summary>Raised for each queued game key, after the pointer events and the back request of the frame.</summary>
    public event Action<GameKey>? KeyPressed;

    private readonly Queue<char> _typed = new();

    /// <summary>
    /// Queues a typed character (the host sends every letter, digit and sign typed, and Ctrl+letter as
    /// its control character, such as '\u001A' for Ctrl+Z); handled in the next frame after the game keys.
    /// </summary>
    public void QueueTyped(char c)
    {
        _typed.Enqueue(c);
        QueuedInput++;
    }

    /// <summary>Raised for each queued typed character, after the game keys of the frame: for screens with many shortcuts, such as the level editor.</summary>
    public event Action<char>? Typed;

    private readonly Queue<Vector2> _altPresses = new();
    private readonly Queue<string> _droppedFiles = new();

    /// <summary>Queues a file dropped on the window (its full path); handled in the next frame.</summary>
    public void QueueFileDrop(string path)
    {
        _droppedFiles.Enqueue(path);
        QueuedInput++;
    }

    /// <summary>Raised for each file dropped on the window, after the presses of the frame, with its path.</summary>
    public event Action<string>? FileDropped;

    /// <summary>Queues a press of the pointer's other button (the right mouse button) at a point of the logical screen.</summary>
    public void QueueAltPress(Vector2 screenPoint)
    {
        _altPresses.Enqueue(screenPoint);
        QueuedInput++;
    }

    /// <summary>Raised for each queued press of the other button, after the typed characters of the frame, with its point on the logical screen.</summary>
    public event Action<Vector2>? AltPressed;

    /// <summary>
    /// True while the player uses the mouse (or touch): the host sets it when the pointer moves or
    /// clicks, and a game key clears it. Keyboard cursors show only while it is false.
    /// </summary>
    public bool PointerInUse { get; private set; }

    /// <summary>Called by the host whenever the pointer moves, clicks or scrolls.</summary>
    public void NotePointerUsed() => PointerInUse = true;

    private int _changed;

    /// <summary>
    /// What the host does to end its wait for events at once (a window's loop sleeps until input
    /// arrives); it is called from any thread, so it must be safe to call from a worker.
    /// </summary>
    public Action? WakeHost { get; set; }

    /// <summary>
    /// Says, from any thread, that something changed which the game should look at soon (a worker
    /// finished its search): the next frame runs as soon as the host can run it, even at rest with no
    /// input, and the components see the change in their Update.
    /// </summary>
    public void SignalChange()
    {
        Volatile.Write(ref _changed, 1);
        WakeHost?.Invoke();
    }

    /// <summary>Whether a change was signalled since the last frame began.</summary>
    public bool ChangeSignalled => Volatile.Read(ref _changed) != 0;

    /// <summary>
    /// Real seconds until the game next has something to do by itself, when no input arrives: 0 when the
    /// next frame must run (input or a scene load waiting, a component to start, a tween running, a routine
    /// resuming, a component animating), the time to the earliest timer when only timers wait, and
    /// +infinity when everything rests. A host may leave out frames for that long: until then each frame
    /// would show exactly what the one before showed. Time that passes without frames goes to
    /// <see cref="PassRestingTime"/>.
    /// </summary>
    public double SecondsUntilDue()
    {
        if (_pointer.Count > 0 || _keys.Count > 0 || _backQueued || Scenes.HasPending || ChangeSignalled) return 0;
        foreach (var c in _pendingStart)
            if (c.IsActive) return 0;
        if (Tweens.ActiveCount > 0) return 0;
        var soonest = Routines.SecondsUntilDue();
        foreach (var c in _components)
        {
            if (soonest <= 0) return 0;
            if (c.Started && c.IsActive) soonest = Math.Min(soonest, Math.Max(0, c.SecondsUntilDue));
        }
        return Math.Max(0, soonest);
    }

    /// <summary>
    /// Moves the clocks on by real seconds that passed at rest without a frame (see <see cref="SecondsUntilDue"/>),
    /// so timers come due on time; the next frame's own step stays short.
    /// </summary>
    public void PassRestingTime(double realSeconds) => Time.Pass(realSeconds);

    /// <summary>Runs one frame; <paramref name="draw"/> is called between the late updates and the end-of-frame waits.</summary>
    public void RunFrame(double realDelta, Action? draw = null)
    {
        Current = this;
        // a change signalled from here on runs another frame; one signalled before is seen in this one
        Interlocked.Exchange(ref _changed, 0);
        Time.Advance(realDelta);
        Scenes.ProcessPending();
        RunStarts();
        while (_pointer.Count > 0) Presses.Dispatch(_pointer.Dequeue());
        if (_backQueued)
        {
            _backQueued = false;
            var back = BackPressed;
            if (back is not null) Guard(back);
        }
        while (_keys.Count > 0)
        {
            var key = _keys.Dequeue();
            PointerInUse = false;
            var handler = KeyPressed;
            if (handler is not null) GuardKey(handler, key);
        }
        while (_typed.Count > 0)
        {
            var c = _typed.Dequeue();
            var handler = Typed;
            if (handler is not null) Guard(() => handler(c));
        }
        while (_altPresses.Count > 0)
        {
            var point = _altPresses.Dequeue();
            var handler = AltPressed;
            if (handler is not null) Guard(() => handler(point));
        }
        while (_droppedFiles.Count > 0)
        {
            var path = _droppedFiles.Dequeue();
            var handler = FileDropped;
            if (handler is not null) Guard(() => handler(path));
        }

        Snapshot();
        foreach (var c in _updateBuffer)
            if (c.IsActive && c.Started) RunPhase(c, late: false);

        Routines.RunUpdatePhase();
        Tweens.Update();

        foreach (var c in _updateBuffer)
            if (c.IsActive && c.Started) RunPhase(c, late: true);
        _updateBuffer.Clear();

        draw?.Invoke();
        Routines.RunEndOfFramePhase();
    }

    internal void Register(Component c)
    {
        if (!c.WantsUpdates) { c.Started = true; return; }
        _components.Add(c);
        _pendingStart.Add(c);
    }

    internal void Unregister(Component c)
    {
        if (!c.WantsUpdates) return;
        _components.Remove(c);
        _pendingStart.Remove(c);
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        _startBuffer.Clear();
        _startBuffer.AddRange(_pendingStart);
        _pendingStart.Clear();
        foreach (var c in _startBuffer)
        {
            if (c.Destroyed) continue;
            if (!c.IsActive) { _pendingStart.Add(c); continue; } // starts once it is shown
            c.Started = true;
            Call(c, ComponentCall.Start);
        }
        _startBuffer.Clear();
    }

    private void Snapshot()
    {
        _updateBuffer.Clear();
        _updateBuffer.AddRange(_components);
    }

    // Calls the component directly (a delegate per component per call would allocate).
    private void RunPhase(Component c, bool late) => Call(c, late ? ComponentCall.LateUpdate : ComponentCall.Update);

    internal void Call(Component c, ComponentCall call)
    {
        if (_errorHandler is null)
        {
            Invoke(c, call);
            return;
        }
        try
        {
            Invoke(c, call);
        }
        catch (Exception e)
        {
            _errorHandler(e);
        }
    }

    private static void Invoke(Component c, ComponentCall call)
    {
        switch (call)
        {
            case ComponentCall.Start: c.Start(); break;
            case ComponentCall.Update: c.Update(); break;
            case ComponentCall.LateUpdate: c.LateUpdate(); break;
            case ComponentCall.OnDestroy: c.OnDestroy(); break;
        }
    }

    private void GuardKey(Action<GameKey> handler, GameKey key)
    {
        if (_errorHandler is null) { handler(key); return; }
        try { handler(key); }
        catch (Exception e) { _errorHandler(e); }
    }

    internal void Guard(Action action)
    {
        if (_errorHandler is null) { action(); return; }
        try { action(); }
        catch (Exception e) { _errorHandler(e); }
    }
}

/// <summary>The lifecycle calls the engine makes on a component.</summary>
internal enum ComponentCall
{
    Start,
    Update,
    LateUpdate,
    OnDestroy,
}
