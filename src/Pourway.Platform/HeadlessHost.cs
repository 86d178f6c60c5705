using System.Numerics;
using Pourway.Platform.Drawing;

namespace Pourway.Platform;

/// <summary>
/// Runs an engine without a window on a virtual clock: every frame lasts exactly the given number of
/// seconds. Tests and the headless tools step it frame by frame.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(int framesPerSecond = 60)
    {
        _draw = Draw;
        Engine = new Engine();
        FramesPerSecond = framesPerSecond;
        Engine.Time.TargetFrameRate = framesPerSecond;
    }

    public Engine Engine { get; }

    public int FramesPerSecond { get; set; }

    public double FrameSeconds => 1.0 / FramesPerSecond;

    /// <summary>When set, each frame also builds a draw list, as a windowed host would.</summary>
    public DrawList? DrawList { get; set; }

    private readonly DrawListBuilder _builder = new();
    private readonly Action _draw;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Engine.RunFrame(FrameSeconds, DrawList is null ? null : _draw);
    }

    private void Draw() => _builder.Build(Engine, DrawList!, 0.5f);

    /// <summary>Steps whole frames until at least this many real seconds have passed.</summary>
    public void StepSeconds(double seconds)
    {
        var frames = (int)Math.Ceiling(seconds * FramesPerSecond - 1e-9);
        Step(Math.Max(0, frames));
    }

    /// <summary>
    /// Lets <paramref name="seconds"/> of virtual time go by the way the window does: a frame runs while
    /// the game has something to do (<see cref="Engine.SecondsUntilDue"/> is 0); while it rests no frame
    /// runs, and the clocks jump to the next timer (or to the end). Returns the frames that ran.
    /// </summary>
    public int RunResting(double seconds)
    {
        var frames = 0;
        var left = seconds;
        while (left > 1e-9)
        {
            var due = Engine.SecondsUntilDue();
            if (due > 0)
            {
                var rest = Math.Min(due, left);
                Engine.PassRestingTime(rest);
                left -= rest;
                if (left <= 1e-9) break;
            }
            Step();
            frames++;
            left -= FrameSeconds;
        }
        return frames;
    }

    /// <summary>Steps until the condition holds (checked after each frame); false if it never did within the limit.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds = 60)
    {
        var limit = (long)Math.Ceiling(maxSeconds * FramesPerSecond);
        for (long i = 0; i < limit; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Queues a press at a logical screen point (the pointer goes down and up again) and runs the frame that delivers it.</summary>
    public void Press(Vector2 screenPoint)
    {
        Engine.QueuePress(screenPoint);
        Engine.QueueRelease(screenPoint);
        Step();
    }

    /// <summary>Queues a game key and runs the frame that handles it.</summary>
    public void Key(Input.GameKey key)
    {
        Engine.QueueKey(key);
        Step();
    }

    /// <summary>Presses the screen point that a world point is shown at.</summary>
    public void PressWorld(Vector2 worldPoint)
    {
        var camera = Engine.MainCamera ?? throw new InvalidOperationException("The scene has no camera.");
        Press(camera.WorldToScreenPoint(worldPoint));
    }
}
