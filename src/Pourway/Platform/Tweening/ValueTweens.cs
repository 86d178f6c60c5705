using System.Numerics;
using Pourway.Platform.Drawing;

namespace Pourway.Platform.Tweening;

/// <summary>A tween of one value between the value it starts from and an end value (or start + end, when relative).</summary>
public sealed class ValueTween<T> : Tween where T : struct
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

    protected override void Startup()
    {
        _from = _getter();
        _to = IsRelative && _add is not null ? _add(_from, _end) : _end;
    }

    protected override void Apply(float eased, float t) => _setter(_lerp(_from, _to, eased));

    protected override float Distance() => _distance?.Invoke(_from, _to) ?? 0f;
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

/// <summary>Swings a scale around its start value and settles back on it exactly.</summary>
public sealed class PunchTween : Tween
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

    protected override void Startup() => _start = _node.LocalScale;

    protected override void Apply(float eased, float t)
    {
        var wave = MathF.Sin(eased * _vibrato * MathF.PI) * (1f - eased);
        if (wave < 0) wave *= _elasticity;
        _node.LocalScale = eased >= 1f ? _start : _start + _punch * wave;
    }
}

/// <summary>Shakes a rotation by random offsets around its start value, fading out, and ends on it exactly.</summary>
public sealed class ShakeRotationTween : Tween
{
    private readonly Node _node;
    private readonly float _strength;
    private readonly int _vibrato;
    private readonly float _randomness;
    private readonly bool _fadeOut;
    private readonly Random _random;
    private float[] _offsets = [];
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

    protected override void Startup()
    {
        _start = _node.LocalRotation;
        _offsets = new float[_vibrato + 1];
        for (var i = 0; i < _vibrato; i++)
        {
            var sign = (i & 1) == 0 ? 1f : -1f;
            var magnitude = 1f - _randomness * (float)_random.NextDouble();
            var fade = _fadeOut ? 1f - (float)i / _vibrato : 1f;
            _offsets[i] = sign * magnitude * _strength * fade;
        }
        _offsets[_vibrato] = 0f;
    }

    protected override void Apply(float eased, float t)
    {
        if (eased >= 1f) { _node.LocalRotation = _start; return; }
        var x = eased * _vibrato;
        var i = Math.Min((int)x, _vibrato - 1);
        var from = i == 0 ? 0f : _offsets[i - 1];
        var offset = from + (_offsets[i] - from) * (x - i);
        _node.LocalRotation = _start + offset;
    }
}

/// <summary>Moves to a local position while hopping: <c>numJumps</c> arcs of height <c>jumpPower</c>.</summary>
public sealed class JumpTween : Tween
{
    private readonly Node _node;
    private readonly Vector2 _end;
    private readonly float _power;
    private readonly int _jumps;
    private Vector2 _start;

    internal JumpTween(Node node, Vector2 end, float power, int jumps, float duration) : base(node, duration)
    {
        _node = node;
        _end = end;
        _power = power;
        _jumps = Math.Max(1, jumps);
    }

    protected override void Startup() => _start = _node.LocalPosition;

    protected override void Apply(float eased, float t)
    {
        if (t >= 1f) { _node.LocalPosition = _end; return; }
        var hop = MathF.Abs(MathF.Sin(t * _jumps * MathF.PI)) * _power;
        _node.LocalPosition = Vector2.Lerp(_start, _end, eased) + new Vector2(0, hop);
    }
}
