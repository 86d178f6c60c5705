using System.Numerics;

namespace Pourway.Platform.Drawing;

/// <summary>
/// The orthographic world camera: its node's position is the centre of the view, its node's rotation
/// turns the view, and <see cref="OrthographicSize"/> is half the visible height in world units.
/// The view fills the engine's logical screen (<see cref="Engine.ScreenSize"/>).
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;

    public Color Background { get; set; } = Color.FromRgba(24, 28, 44);

    internal override bool WantsUpdates => false;

    /// <summary>Logical screen units per world unit.</summary>
    public float PixelsPerUnit => Node.Engine.ScreenSize.Y / (2f * OrthographicSize);

    /// <summary>World to logical screen.</summary>
    public Matrix3x2 ViewMatrix =>
        Matrix3x2.CreateTranslation(-Node.Position)
        * Matrix3x2.CreateRotation(-Node.Rotation * MathF.PI / 180f)
        * Matrix3x2.CreateScale(PixelsPerUnit)
        * Matrix3x2.CreateTranslation(Node.Engine.ScreenCenter);

    public Vector2 WorldToScreenPoint(Vector2 world) => Vector2.Transform(world, ViewMatrix);

    public Vector2 ScreenToWorldPoint(Vector2 screen) =>
        Vector2.Transform(screen, Scene.Node.Invert(ViewMatrix));

    /// <summary>The first camera of the active scene (or of the nodes kept across loads).</summary>
    internal static Camera? FindMain(Engine engine) =>
        FindIn(engine.Scenes.Active) ?? FindIn(engine.Scenes.Persistent);

    // Indexed loops: the host asks for the camera every frame, and this must not allocate.
    private static Camera? FindIn(Scene.GameScene scene)
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var cam = roots[i].GetComponentInChildren<Camera>();
            if (cam is { IsActive: true }) return cam;
        }
        return null;
    }
}
