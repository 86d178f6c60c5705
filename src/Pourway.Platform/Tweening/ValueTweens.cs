using System.Numerics;
using Pourway.Platform.Drawing;

namespace Pourway.Platform.Tweening;

/// <summary>
/// A tween of one value between the value it starts from and an end value (or start + end, when relative).
/// What it drives is named by the kind's property enum and read and written directly, so starting one
/// builds no delegates; only the generic <c>To</c> tweens use the getter and setter their caller gives.
/// </summary>
internal abstract class ValueTween<T> : Tween where T : struct
{
    private Func<T>? _getter;
    private Action<T>? _setter;
    private T _end;
    private T _from;
    private T _to;

    /// <summary>The node or component whose property is driven.</summary>
    private protected object? Subject { get; private set; }

    /// <summary>The material slot, for renderer properties.</summary>
    private protected int Slot { get; private set; }

    private protected void Begin(object? target, object? subject, int slot, Func<T>? getter, Action<T>? setter, T end, float duration)
    {
        Begin(target, duration);
        Subject = subject;
        Slot = slot;
        _getter = getter;
        _setter = setter;
        _end = end;
        _from = default;
        _to = default;
    }

    private protected override void ReleaseKind()
    {
        Subject = null;
        _getter = null;
        _setter = null;
    }

    private protected override void Startup()
    {
        _from = _getter is not null ? _getter() : Read();
        _to = IsRelative && CanAdd ? Add(_from, _end) : _end;
    }

    private protected override void Apply(float eased, float t)
    {
        var value = eased == 1f ? _to : eased == 0f ? _from : Lerp(_from, _to, eased);
        if (_setter is not null) _setter(value); else Write(value);
    }

    private protected override float Distance() => Measure(_from, _to);

    private protected abstract T Read();

    private protected abstract void Write(T value);

    private protected abstract T Lerp(T a, T b, float t);

    /// <summary>Whether a relative end can be added to the start (colours cannot).</summary>
    private protected virtual bool CanAdd => true;

    private protected virtual T Add(T a, T b) => b;

    /// <summary>Distance for speed-based tweens; colours have none.</summary>
    private protected virtual float Measure(T a, T b) => 0f;
}

internal enum FloatProperty
{
    Custom,
    LocalX,
    LocalY,
    LocalRotation,
    ImageAlpha,
    LabelAlpha,
    GroupAlpha,
    MaterialAlpha,
}

internal sealed class FloatTween : ValueTween<float>
{
    private FloatProperty _property;

    internal FloatTween Init(object target, FloatProperty property, float end, float duration, int slot = 0)
    {
        Begin(target, target, slot, null, null, end, duration);
        _property = property;
        return this;
    }

    internal FloatTween Init(Func<float> getter, Action<float> setter, float end, float duration)
    {
        Begin(null, null, 0, getter, setter, end, duration);
        _property = FloatProperty.Custom;
        return this;
    }

    private protected override float Read() => _property switch
    {
        FloatProperty.LocalX => ((Node)Subject!).LocalPosition.X,
        FloatProperty.LocalY => ((Node)Subject!).LocalPosition.Y,
        FloatProperty.LocalRotation => ((Node)Subject!).LocalRotation,
        FloatProperty.ImageAlpha => ((Image)Subject!).Color.A,
        FloatProperty.LabelAlpha => ((Label)Subject!).Color.A,
        FloatProperty.GroupAlpha => ((CanvasGroup)Subject!).Alpha,
        FloatProperty.MaterialAlpha => ((ShapeRenderer)Subject!).GetMaterialColor(Slot).A,
        _ => 0f,
    };

    private protected override void Write(float value)
    {
        switch (_property)
        {
            case FloatProperty.LocalX:
            {
                var node = (Node)Subject!;
                node.LocalPosition = node.LocalPosition with { X = value };
                break;
            }
            case FloatProperty.LocalY:
            {
                var node = (Node)Subject!;
                node.LocalPosition = node.LocalPosition with { Y = value };
                break;
            }
            case FloatProperty.LocalRotation:
                ((Node)Subject!).LocalRotation = value;
                break;
            case FloatProperty.ImageAlpha:
            {
                var image = (Image)Subject!;
                image.Color = image.Color with { A = value };
                break;
            }
            case FloatProperty.LabelAlpha:
            {
                var label = (Label)Subject!;
                label.Color = label.Color with { A = value };
                break;
            }
            case FloatProperty.GroupAlpha:
                ((CanvasGroup)Subject!).Alpha = value;
                break;
            case FloatProperty.MaterialAlpha:
            {
                var renderer = (ShapeRenderer)Subject!;
                renderer.SetMaterialColor(Slot, renderer.GetMaterialColor(Slot) with { A = value });
                break;
            }
        }
    }

    private protected override float Lerp(float a, float b, float t) => a + (b - a) * t;

    private protected override float Add(float a, float b) => a + b;

    private protected override float Measure(float a, float b) => MathF.Abs(b - a);
}

internal enum VectorProperty
{
    Custom,
    LocalPosition,
    WorldPosition,
    LocalScale,
}

internal sealed class VectorTween : ValueTween<Vector2>
{
    private VectorProperty _property;

    internal VectorTween Init(Node node, VectorProperty property, Vector2 end, float duration)
    {
        Begin(node, node, 0, null, null, end, duration);
        _property = property;
        return this;
    }

    internal VectorTween Init(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
    {
        Begin(null, null, 0, getter, setter, end, duration);
        _property = VectorProperty.Custom;
        return this;
    }

    private protected override Vector2 Read() => _property switch
    {
        VectorProperty.LocalPosition => ((Node)Subject!).LocalPosition,
        VectorProperty.WorldPosition => ((Node)Subject!).Position,
        VectorProperty.LocalScale => ((Node)Subject!).LocalScale,
        _ => default,
    };

    private protected override void Write(Vector2 value)
    {
        switch (_property)
        {
            case VectorProperty.LocalPosition: ((Node)Subject!).LocalPosition = value; break;
            case VectorProperty.WorldPosition: ((Node)Subject!).Position = value; break;
            case VectorProperty.LocalScale: ((Node)Subject!).LocalScale = value; break;
        }
    }

    private protected override Vector2 Lerp(Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, t);

    private protected override Vector2 Add(Vector2 a, Vector2 b) => a + b;

    private protected override float Measure(Vector2 a, Vector2 b) => Vector2.Distance(a, b);
}

internal enum ColorProperty
{
    Custom,
    Image,
    Label,
    Material,
}

internal sealed class ColorTween : ValueTween<Color>
{
    private ColorProperty _property;

    internal ColorTween Init(Component component, ColorProperty property, Color end, float duration, int slot = 0)
    {
        Begin(component, component, slot, null, null, end, duration);
        _property = property;
        return this;
    }

    internal ColorTween Init(Func<Color> getter, Action<Color> setter, Color end, float duration)
    {
        Begin(null, null, 0, getter, setter, end, duration);
        _property = ColorProperty.Custom;
        return this;
    }

    private protected override Color Read() => _property switch
    {
        ColorProperty.Image => ((Image)Subject!).Color,
        ColorProperty.Label => ((Label)Subject!).Color,
        ColorProperty.Material => ((ShapeRenderer)Subject!).GetMaterialColor(Slot),
        _ => default,
    };

    private protected override void Write(Color value)
    {
        switch (_property)
        {
            case ColorProperty.Image: ((Image)Subject!).Color = value; break;
            case ColorProperty.Label: ((Label)Subject!).Color = value; break;
            case ColorProperty.Material: ((ShapeRenderer)Subject!).SetMaterialColor(Slot, value); break;
        }
    }

    private protected override Color Lerp(Color a, Color b, float t) => Color.Lerp(a, b, t);

    private protected override bool CanAdd => false;
}

/// <summary>
/// Swings a scale around its start value and settles back on it exactly: <c>vibrato</c> half-swings,
/// shrinking towards the end; the swings back past the start are <c>elasticity</c> times as wide.
/// </summary>
internal sealed class PunchTween : Tween
{
    private Node? _node;
    private Vector2 _punch;
    private int _vibrato;
    private float _elasticity;
    private Vector2 _start;

    internal PunchTween Init(Node node, Vector2 punch, float duration, int vibrato, float elasticity)
    {
        Begin(node, duration);
        _node = node;
        _punch = punch;
        _vibrato = Math.Max(1, vibrato);
        _elasticity = Math.Clamp(elasticity, 0f, 1f);
        _start = default;
        return this;
    }

    private protected override void ReleaseKind() => _node = null;

    private protected override void Startup() => _start = _node!.LocalScale;

    private protected override void Apply(float eased, float t)
    {
        if (t >= 1f) { _node!.LocalScale = _start; return; }
        var wave = MathF.Sin(eased * _vibrato * MathF.PI) * (1f - eased);
        if (wave < 0) wave *= _elasticity;
        _node!.LocalScale = _start + _punch * wave;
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
    private Node? _node;
    private float _strength;
    private int _vibrato;
    private float _randomness;
    private bool _fadeOut;
    private Random? _random;
    // The path of the shake; a recycled tween keeps its array while it is long enough.
    private float[] _points = new float[12]; // the usual ten swings and both ends, made with the tween
    private int _pointCount;
    private float _start;

    internal ShakeRotationTween Init(Node node, float duration, float strength, int vibrato, float randomness, bool fadeOut, Random random)
    {
        Begin(node, duration);
        _node = node;
        _strength = strength;
        _vibrato = Math.Max(1, vibrato);
        _randomness = Math.Clamp(randomness, 0f, 180f) / 180f;
        _fadeOut = fadeOut;
        _random = random;
        _pointCount = 0;
        _start = 0f;
        SetEase(Ease.Linear);
        return this;
    }

    private protected override void ReleaseKind()
    {
        _node = null;
        _random = null;
    }

    private protected override void Startup()
    {
        _start = _node!.LocalRotation;
        // The path runs 0 → swing 1 → … → swing vibrato → 0, in equal steps of time.
        _pointCount = _vibrato + 2;
        if (_points.Length < _pointCount) _points = new float[_pointCount];
        _points[0] = 0f;
        _points[_pointCount - 1] = 0f;
        for (var i = 1; i <= _vibrato; i++)
        {
            var sign = (i & 1) == 1 ? 1f : -1f;
            var magnitude = 1f - _randomness * (float)_random!.NextDouble();
            var fade = _fadeOut ? 1f - (float)(i - 1) / _vibrato : 1f;
            _points[i] = sign * magnitude * _strength * fade;
        }
    }

    private protected override void Apply(float eased, float t)
    {
        if (t >= 1f) { _node!.LocalRotation = _start; return; }
        var steps = _pointCount - 1;
        var x = Math.Clamp(eased, 0f, 1f) * steps;
        var i = Math.Min((int)x, steps - 1);
        _node!.LocalRotation = _start + _points[i] + (_points[i + 1] - _points[i]) * (x - i);
    }
}

/// <summary>
/// Moves in a straight line to a local position while hopping: <c>numJumps</c> arcs of height
/// <c>jumpPower</c> (upward, added to y). The ease shapes the whole jump, hops included.
/// </summary>
internal sealed class JumpTween : Tween
{
    private Node? _node;
    private Vector2 _end;
    private float _power;
    private int _jumps;
    private Vector2 _from;
    private Vector2 _to;

    internal JumpTween Init(Node node, Vector2 end, float power, int jumps, float duration)
    {
        Begin(node, duration);
        _node = node;
        _end = end;
        _power = power;
        _jumps = Math.Max(1, jumps);
        _from = default;
        _to = default;
        return this;
    }

    private protected override void ReleaseKind() => _node = null;

    private protected override void Startup()
    {
        _from = _node!.LocalPosition;
        _to = IsRelative ? _from + _end : _end;
    }

    private protected override void Apply(float eased, float t)
    {
        if (t >= 1f) { _node!.LocalPosition = _to; return; }
        var hops = Math.Clamp(eased, 0f, 1f) * _jumps;
        var f = hops - MathF.Floor(hops); // progress through the current hop
        var height = 4f * _power * f * (1f - f);
        _node!.LocalPosition = Vector2.Lerp(_from, _to, eased) + new Vector2(0, height);
    }

    private protected override float Distance() => Vector2.Distance(_from, _to);
}
