namespace Pourway.Game;


/// <summary>
/// The board's spare pieces: pipes that blasted, jars and goal icons whose flight has ended. They wait
/// hidden and are taken again instead of building new ones, so a long chain of blasts builds nothing
/// once the board has played a little (and, with <see cref="Prepare"/>, nothing from the first blast on).
/// A pipe taken for another shape is drawn anew as that shape.
/// </summary>
public sealed class PiecePools
{
    private readonly Board _board;
    private readonly Stack<Pipe> _pipes = new(64);
    private readonly Stack<Jar> _jars = new(32);
    private readonly Stack<Target> _icons = new(32);
    private Node? _shelf;
    private Node? _iconShelf;

    public PiecePools(Board board) => _board = board;

    public int SparePipes => _pipes.Count;

    public int SpareJars => _jars.Count;

    public int SpareIcons => _icons.Count;

    /// <summary>Pieces built because no spare was waiting (after <see cref="Prepare"/>, a sign the spares ran short).</summary>
    public int Built { get; private set; }

    /// <summary>Builds spares ahead of play, while the level loads.</summary>
    public void Prepare(int pipes, int jars, int icons)
    {
        var prefab = _board.pipePrefabs.Length > 0 ? _board.pipePrefabs[0] : null;
        // room for every pipe of the board blasting at once, and every jar and icon coming home
        Shelf.ReserveChildren(pipes + jars + _board.cells.Count);
        IconShelf?.ReserveChildren(icons);
        _board.canvas?.ReserveChildren(icons);
        _pipes.EnsureCapacity(pipes + _board.cells.Count);
        _jars.EnsureCapacity(jars);
        _icons.EnsureCapacity(icons);
        for (var i = 0; i < pipes && prefab is not null; i++) GivePipe(prefab.Instantiate(Shelf));
        for (var i = 0; i < jars && _board.jarPrefab is not null; i++) GiveJar(_board.jarPrefab.Instantiate<Jar>(Shelf));
        for (var i = 0; i < icons && _board.targetPrefab is not null && IconShelf is { } shelf; i++)
            GiveIcon(_board.targetPrefab.Instantiate<Target>(shelf));
        Built = 0;
    }

    /// <summary>A pipe of this shape under <paramref name="parent"/>, at its centre, upright and empty.</summary>
    public Pipe TakePipe(PipeType type, Node parent)
    {
        if (_pipes.TryPop(out var pipe) && !pipe.Node.IsDestroyed)
        {
            pipe.Node.SetParent(parent, keepWorld: false);
            pipe.ResetForReuse(type);
            return pipe;
        }
        Built++;
        var prefab = PrefabOf(type) ?? throw new InvalidOperationException($"The board has no template of pipe {type}.");
        return prefab.Instantiate(parent);
    }

    /// <summary>Puts a pipe away (it blasted and has shrunk out of sight).</summary>
    public void GivePipe(Pipe pipe)
    {
        if (pipe.Node.IsDestroyed) return;
        if (pipe.holder is { } cell && ReferenceEquals(cell.pipeChild, pipe)) cell.ReleasePipe();
        pipe.holder = null;
        pipe.owner = null;
        pipe.Node.SetActive(false);
        pipe.Node.SetParent(Shelf, keepWorld: false);
        _pipes.Push(pipe);
    }

    public Jar TakeJar(Node parent)
    {
        if (_jars.TryPop(out var jar) && !jar.Node.IsDestroyed)
        {
            jar.Node.SetParent(parent, keepWorld: false);
            jar.ResetForReuse();
            jar.Node.LocalPosition = System.Numerics.Vector2.Zero;
            return jar;
        }
        Built++;
        return (_board.jarPrefab ?? throw new InvalidOperationException("The board has no jar template.")).Instantiate<Jar>(parent);
    }

    public void GiveJar(Jar jar)
    {
        if (jar.Node.IsDestroyed) return;
        jar.Node.SetActive(false);
        jar.Node.SetParent(Shelf, keepWorld: false);
        // the drop comes home too, so it never hangs in the scene on its own
        if (jar.drop is { IsDestroyed: false } drop && !ReferenceEquals(drop.Parent, jar.Node))
        {
            drop.SetActive(false);
            drop.SetParent(jar.Node, keepWorld: false);
        }
        _jars.Push(jar);
    }

    /// <summary>A goal icon on the flyers' layer, shown at full size and upright until told otherwise.</summary>
    public Target TakeIcon(Node canvas)
    {
        if (_icons.TryPop(out var icon) && !icon.Node.IsDestroyed)
        {
            _board.Node.Engine.Tweens.Kill(icon.Node);
            icon.Node.SetParent(canvas, keepWorld: false);
            icon.Node.LocalScale = System.Numerics.Vector2.One;
            icon.Node.LocalRotation = 0;
            icon.Node.SetActive(true);
            icon.Config = _board.Config; // spares made ahead of play learn the board's goal icons here
            return icon;
        }
        Built++;
        var made = (_board.targetPrefab ?? throw new InvalidOperationException("The board has no goal icon template.")).Instantiate<Target>(canvas);
        made.Config = _board.Config;
        return made;
    }

    public void GiveIcon(Target icon)
    {
        if (icon.Node.IsDestroyed || IconShelf is not { } shelf) { icon.Node.Destroy(); return; }
        icon.Node.SetActive(false);
        icon.Node.SetParent(shelf, keepWorld: false);
        _icons.Push(icon);
    }

    private PipePrefab? PrefabOf(PipeType type)
    {
        foreach (var p in _board.pipePrefabs)
            if (p.pipeType == type) return p;
        return null;
    }

    // Spares wait under hidden nodes: they neither draw nor update.
    private Node Shelf => _shelf ??= NewShelf(_board.Node);

    private Node? IconShelf => _iconShelf ??= _board.canvas is { } canvas ? NewShelf(canvas) : null;

    private static Node NewShelf(Node parent)
    {
        var shelf = new Node("Spares", parent);
        shelf.SetActive(false);
        return shelf;
    }
}
