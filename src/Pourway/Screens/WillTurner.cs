using System.Numerics;

namespace Pourway.Screens;

/// <summary>
/// Spins its object, as decoration, at a number of degrees per second about each of its own axes. The
/// screen is flat: a turn about the view axis (z) rotates the object, turns about x and y tip it out of
/// the screen, which shows as the object narrowing and widening (a coin flipping).
/// </summary>
public sealed class WillTurner : Component
{
    public bool isActivated;
    public float spinSpeedX = 50f;
    public float spinSpeedY = 50f;
    public float spinSpeedZ = 50f;

    /// <summary>The object's orientation in space (identity: facing the player).</summary>
    public Quaternion Orientation { get; private set; } = Quaternion.Identity;

    private Vector2 _baseScale = Vector2.One;
    private float _baseRotation;
    private bool _captured;

    protected internal override double SecondsUntilDue => isActivated ? 0 : double.PositiveInfinity;

    protected internal override void Update()
    {
        if (!isActivated) return;
        if (!_captured)
        {
            _baseScale = Node.LocalScale;
            _baseRotation = Node.LocalRotation;
            _captured = true;
        }
        var dt = Node.Engine.Time.DeltaTime;
        const float rad = MathF.PI / 180f;
        // in its own space: the new turn comes after the orientation it already has
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, spinSpeedX * dt * rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitY, spinSpeedY * dt * rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, spinSpeedZ * dt * rad);
        Orientation = Quaternion.Normalize(Orientation * turn);
        Show();
    }

    // The flat picture of the turned object: where its x and y axes point on the screen, as a rotation and two scales.
    private void Show()
    {
        var ax = Vector3.Transform(Vector3.UnitX, Orientation);
        var ay = Vector3.Transform(Vector3.UnitY, Orientation);
        var x = new Vector2(ax.X, ax.Y);
        var y = new Vector2(ay.X, ay.Y);
        var sx = x.Length();
        float angle;
        float sy;
        if (sx > 1e-4f)
        {
            angle = MathF.Atan2(x.Y, x.X);
            var perpendicular = new Vector2(-x.Y, x.X) / sx;
            sy = Vector2.Dot(y, perpendicular);
        }
        else
        {
            // edge-on about y: only the y axis shows
            angle = MathF.Atan2(y.Y, y.X) - MathF.PI / 2f;
            sy = y.Length();
        }
        Node.LocalRotation = _baseRotation + angle * 180f / MathF.PI;
        Node.LocalScale = new Vector2(_baseScale.X * sx, _baseScale.Y * sy);
    }
}
