namespace Pourway.Platform.Drawing;

/// <summary>
/// Draws a list of vector shapes in its node's space, each coloured by one of the renderer's indexed
/// material slots. World renderers are ordered by <see cref="SortingOrder"/>, then by tree order.
/// </summary>
public sealed class ShapeRenderer : Component
{
    public List<Shape> Shapes { get; } = new();

    /// <summary>Colours of the material slots; a shape with a slot beyond the list draws white.</summary>
    public Color[] Materials { get; set; } = [Color.White];

    public int SortingOrder { get; set; }

    internal override bool WantsUpdates => false;

    public Color GetMaterialColor(int slot) => slot >= 0 && slot < Materials.Length ? Materials[slot] : Color.White;

    /// <summary>Sets a material slot's colour, growing the slot list when needed.</summary>
    public void SetMaterialColor(int slot, Color color)
    {
        if (slot < 0) return;
        if (slot >= Materials.Length)
        {
            var grown = new Color[slot + 1];
            Array.Fill(grown, Color.White);
            Materials.CopyTo(grown, 0);
            Materials = grown;
        }
        Materials[slot] = color;
    }

    public ShapeRenderer Add(Shape shape)
    {
        Shapes.Add(shape);
        return this;
    }
}
