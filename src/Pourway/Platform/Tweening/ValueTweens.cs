using System.Numerics;
using Pourway.Platform.Drawing;

namespace Pourway.Platform.Tweening;

/// <summary>A tween of one value between the value it starts from and an end value (or start + end, when relative).</summary>
internal sealed class ValueTween<T> : Tween where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Func<T, T, T>? _add;
    private readonly Func<T, T, float>? _distance;
    private readonly T _end;
    private T _from;
    private T _to;

    internal ValueTween(object? target, Func<T> getter, Action<T> setter, T end, float duration,
        Func<T, T, float, T> lerp, Func<T, T, T>? add = null, Func<T, T, float>? distance = null)
        : base(target, duration)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        _lerp = lerp;
        _add = add;
        _distance = distance;
    }

    private protected override void Startup()
    {
        _from = _getter();
        _to = IsRelative && _add is not null ? _add(_from, _end) : _end;
    }

    private protected override void Apply(float eased, float t) =>
        _setter(eased == 1f ? _to : eased == 0f ? _from : _lerp(_from, _to, eased));

    private protected override float Distance() => _distance?.Invoke(_from, _to) ?? 0f;
}

/// <summary>Value types the tweens know how to blend.</summary>
internal static class Blend
{
    public static readonly Func<float, float, float, float> Float = (a, b, t) => a + (b - a) * t;
    public static readonly Func<float, float, float> AddFloat = (a, b) => a + b;
    public static readonly Func<float, float, float> FloatDistance = (a, b) => MathF.Abs(b - a);
    public static readonly Func<Vector2, Vector2, float, Vector2> Vec = Vector2.Lerp;
    public static readonly Func<Vector2, Vector2, Vector2> AddVec = (a, b) => a + b;
    public static readonly Func<Vector2, Vector2, float> VecDistance = Vector2.Distance;
    public static readonly Func<Color, Color, float, Color> Colour = Color.Lerp;
}

/// <summary>
/// Swings a scale around its start value and settles back on it exactly: <c>vibrato</c> half-swings,
/// shrinking towards the end; the swings back past the start are <c>elasticity</c> times as wide.
/// </summary>
internal sealed class PunchTween : Tween
{
    private readonly Node _node;
    private readonly Vector2 _punch;
    private readonly int _vibrato;
    private readonly float _elasticity;
    private Vector2 _start;

    internal PunchTween(Node node, Vector2 punch, float duration, int vibrato, float elasticity) : base(node, duration)
    {
        _node = node;
        _punch = punch;
        _vibrato = Math.Max(1, vibrato);
        _elasticity = Math.Clamp(elasticity, 0f, 1f);
    }

    private protected override void Startup() => _start = _node.LocalScale;

    private protected override void Apply(float eased, float t)
    {
        if (t >= 1f) { _node.LocalScale = _start; return; }
        var wave = MathF.Sin(eased * _vibrato * MathF.PI) * (1f - eased);
        if (wave < 0) wave *= _elasticity;
        _node.LocalScale = _start + _punch * wave;
    }
}

/// <summary>
/// Shakes a rotation: <c>vibrato</c> swings to random offsets of alternating sign around the start value,
/// at most <c>strength</c> degrees (fading towards the end unless told not to), then back onto it exactly.
/// <c>randomness</c> (0 to 180) is how far below full strength a swing may fall: 0 swings at full strength
/// every time, 180 anywhere between none and full.
/// </summary>
internal sealed class ShakeRotationTween : Tween
{
    private readonly Node _node;
    private readonly float _strength;
    private readonly int _vibrato;
    private readonly float _randomness;
    private readonly bool _fadeOut;
    private readonly Random _random;
    private float[] _points = [];
    private float _start;

    internal ShakeRotationTween(Node node, float duration, float strength, int vibrato, float randomness, bool fadeOut, Random random)
        : base(node, duration)
    {
        _node = node;
        _strength = strength;
        _vibrato = Math.Max(1, vibrato);
        _randomness = Math.Clamp(randomness, 0f, 180f) / 180f;
        _fadeOut = fadeOut;
        _random = random;
        SetEase(Ease.Linear);
    }

    private protected override void Startup()
    {
        _start = _node.LocalRotation;
        // The path runs 0 → swing 1 → … → swing vibrato → 0, in equal steps of time.
        _points = new float[_vibrato + 2];
        for (var i = 1; i <= _vibrato; i++)
        {
            var sign = (i & 1) == 1 ? 1f : -1f;
            var magnitude = 1f - _randomness * (float)_random.NextDouble();
            var fade = _fadeOut ? 1f - (float)(i - 1) / _vibrato : 1f;
            _points[i] = sign * magnitude * _strength * fade;
        }
    }

    private protected override void Apply(float eased, float t)
    {
        if (t >= 1f) { _node.LocalRotation = _start; return; }
        var steps = _points.Length - 1;
        var x = Math.Clamp(eased, 0f, 1f) * steps;
        var i = Math.Min((int)x, steps - 1);
        _node.LocalRotation = _start + _points[i] + (_points[i + 1] - _points[i]) * (x - i);
    }
}

/// <summary>
/// Moves in a straight line to a local position while hopping: <c>numJumps</c> arcs of height
/// <c>jumpPower</c> (upward, added to y). The ease shapes the whole jump, hops included.
/// </summary>
internal sealed class JumpTween : Tween
{
    private readonly Node _node;
    private readonly Vector2 _end;
    private readonly float _power;
    private readonly int _jumps;
    private Vector2 _from;
    private Vector2 _to;

    internal JumpTween(Node node, Vector2 end, float power, int jumps, float duration) : base(node, duration)
    {
        _node = node;
        _end = end;
        _power = power;
        _jumps = Math.Max(1, jumps);
    }

    private protected override void Startup()
    {
        _from = _node.LocalPosition;
        _to = IsRelative ? _from + _end : _end;
    }

    private protected override void Apply(float eased, float t)
    {
        if (t >= 1f) { _node.LocalPosition = _to; return; }
        var hops = Math.Clamp(eased, 0f, 1f) * _jumps;
        var f = hops - MathF.Floor(hops); // progress through the current hop
        var height = 4f * _power * f * (1f - f);
        _node.LocalPosition = Vector2.Lerp(_from, _to, eased) + new Vector2(0, height);
    }

    private protected override float Distance() => Vector2.Distance(_from, _to);
}
