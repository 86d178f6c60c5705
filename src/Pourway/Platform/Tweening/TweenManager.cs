using Pourway.Platform.Timing;

namespace Pourway.Platform.Tweening;

/// <summary>Advances the tweens of one engine. (Being filled in.)</summary>
public sealed class TweenManager
{
    private readonly GameTime _time;

    internal TweenManager(GameTime time) => _time = time;

    internal void Update()
    {
        _ = _time;
    }
}
