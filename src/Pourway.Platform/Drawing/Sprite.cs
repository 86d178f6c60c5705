namespace Pourway.Platform.Drawing;

/// <summary>
/// A picture drawn by code: shapes in a unit box (-0.5 to 0.5 on both axes) with their own palette.
/// An <see cref="Image"/> stretches it over its rectangle and tints it with its colour.
/// </summary>
public sealed class Sprite(string name)
{
    public string Name { get; } = name;

    public List<Shape> Shapes { get; } = new();

    public Color[] Palette { get; set; } = [Color.White];

    public Color PaletteColor(int slot) => slot >= 0 && slot < Palette.Length ? Palette[slot] : Color.White;

    public Sprite Add(Shape shape)
    {
        Shapes.Add(shape);
        return this;
    }

    public override string ToString() => Name;
}
