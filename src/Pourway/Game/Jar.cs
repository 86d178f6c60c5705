using Pourway.Platform.Drawing;
using Pourway.Platform.Tweening;

namespace Pourway.Game;

/// <summary>The jar that fills beside the board when liquid pours out of a jar cell.</summary>
public sealed class Jar : Component
{
    public Animator? animator;
    public ShapeRenderer? waterRenderer;
    public ShapeRenderer? coverRenderer;
    public FloatingText? floatingText;
    /// <summary>The drop of liquid that flies to the target; it leaves the jar for its flight.</summary>
    public Node? drop;
    /// <summary>The glass with its liquid and lid.</summary>
    public Node? body;
    /// <summary>The symbol of the liquid's colour on the glass.</summary>
    public FlowSymbol? symbol;

    internal override bool WantsUpdates => false;

    /// <summary>Makes a spare jar look as a newly built one: full size, empty, its drop back inside.</summary>
    internal void ResetForReuse()
    {
        var tweens = Node.Engine.Tweens;
        tweens.Kill(Node);
        Node.LocalScale = System.Numerics.Vector2.One;
        Node.LocalRotation = 0;
        Node.SetActive(true);
        if (drop is not null)
        {
            tweens.Kill(drop);
            if (!ReferenceEquals(drop.Parent, Node)) drop.SetParent(Node, keepWorld: false);
            drop.SetSiblingIndex(0);
            drop.LocalPosition = System.Numerics.Vector2.Zero;
            drop.LocalRotation = 0;
            drop.LocalScale = System.Numerics.Vector2.Zero;
            drop.SetActive(true);
            if (drop.GetComponent<ShapeRenderer>() is { } liquid)
            {
                liquid.SetMaterialColor(0, JarTemplate.DropColor);
                liquid.SetMaterialColor(1, JarTemplate.DropHalo);
            }
        }
        body?.SetActive(true);
        if (animator is not null)
        {
            animator.ResetState();
            animator.ClearTriggerLog();
        }
        waterRenderer?.SetMaterialColor(0, JarTemplate.WaterColor);
        waterRenderer?.SetMaterialColor(1, JarTemplate.WaterShine);
        if (coverRenderer is not null)
        {
            tweens.Kill(coverRenderer);
            coverRenderer.SetMaterialColor(0, JarTemplate.Rim);
            coverRenderer.SetMaterialColor(1, JarTemplate.Rim);
        }
        floatingText?.ResetForReuse();
        symbol?.Show(-1, default);
    }

    /// <summary>Colours the liquid and the lid and starts filling, at the pace of the liquid in the pipes.</summary>
    public void Fill(Color waterColor, Color coverColor, float animationSpeed, int colorIndex = 0)
    {
        waterRenderer?.SetMaterialColor(0, waterColor);
        symbol?.Show(colorIndex, default);
        coverRenderer?.FadeMaterialColor(1, coverColor, 0.1f).SetRecyclable();
        if (animator is null) return;
        animator.SetFloat("speed", animationSpeed);
        animator.SetTrigger("d1");
    }
}

/// <summary>Raises the liquid in a jar as its fill clip plays.</summary>
public sealed class JarWater : Component
{
    public const float Bottom = -0.3f, Top = 0.16f, Width = 0.34f;

    private ShapeRenderer? _renderer;
    private Animator? _animator;
    private float _drawn = -1;

    public void Setup(ShapeRenderer renderer, Animator animator)
    {
        _renderer = renderer;
        _animator = animator;
        renderer.Shapes.Clear();
        renderer.Add(Shape.RoundedRect(new System.Numerics.Vector2(0, Bottom), new System.Numerics.Vector2(Width, 0), 0.05f, 0));
        renderer.Add(Shape.RoundedRect(new System.Numerics.Vector2(0, Bottom), new System.Numerics.Vector2(Width * 0.7f, 0.03f), 0.015f, 1));
    }

    protected internal override void LateUpdate()
    {
        if (_renderer is null || _animator is null) return;
        var level = _animator.State is null ? 0f : _animator.Progress;
        if (level == _drawn) return;
        _drawn = level;
        var height = (Top - Bottom) * level;
        var shapes = _renderer.Shapes;
        var body = shapes[0];
        body.A = new System.Numerics.Vector2(0, Bottom + height / 2f);
        body.B = new System.Numerics.Vector2(Width, height);
        body.Hidden = height < 0.01f;
        shapes[0] = body;
        var shine = shapes[1];
        shine.A = new System.Numerics.Vector2(0, Bottom + height - 0.02f);
        shine.Hidden = height < 0.05f;
        shapes[1] = shine;
    }
}
