namespace Pourway.Rules;

/// <summary>
/// What one jar sequence did, kept in buffers that are written again by the next sequence: the board
/// plays a sequence from it without allocating. The cells of the blast group come in group order
/// (distance from the valve, then higher rows first), with their distance and colour; the jars in the
/// order the group fills them.
/// </summary>
public sealed class JarSequenceRecord(int cellCount)
{
    private int[] _group = new int[cellCount];
    private int[] _prios = new int[cellCount];
    private int[] _colors = new int[cellCount];
    private JarFill[] _jars = new JarFill[cellCount];

    public int JarCell { get; private set; } = -1;

    /// <summary>Cells in the blast group.</summary>
    public int Count { get; private set; }

    /// <summary>Jars the group filled.</summary>
    public int JarCount { get; private set; }

    public ReadOnlySpan<int> Group => _group.AsSpan(0, Count);

    public ReadOnlySpan<int> GroupPrios => _prios.AsSpan(0, Count);

    public ReadOnlySpan<int> GroupColors => _colors.AsSpan(0, Count);

    public ReadOnlySpan<JarFill> Jars => _jars.AsSpan(0, JarCount);

    public int CellAt(int k) => _group[k];

    public int PrioAt(int k) => _prios[k];

    public int ColorAt(int k) => _colors[k];

    public JarFill JarAt(int j) => _jars[j];

    /// <summary>The number of different distances in the group: the steps the liquid is shown running.</summary>
    public int DistanceSteps => StepsOf(GroupPrios);

    /// <summary>How many different distances a group's distances (in group order) go through.</summary>
    internal static int StepsOf(ReadOnlySpan<int> prios)
    {
        var steps = 0;
        for (var i = 0; i < prios.Length; i++)
            if (i == 0 || prios[i] != prios[i - 1]) steps++;
        return steps;
    }

    internal void Begin(int jarCell, int cellCount)
    {
        if (_group.Length < cellCount)
        {
            _group = new int[cellCount];
            _prios = new int[cellCount];
            _colors = new int[cellCount];
            _jars = new JarFill[cellCount];
        }
        JarCell = jarCell;
        Count = 0;
        JarCount = 0;
    }

    internal void AddCell(int cell, int prio, int color)
    {
        _group[Count] = cell;
        _prios[Count] = prio;
        _colors[Count] = color;
        Count++;
    }

    internal void AddJar(JarFill fill) => _jars[JarCount++] = fill;

    /// <summary>The same sequence as a turn event of its own.</summary>
    public JarSequence ToEvent() =>
        new(JarCell, Group.ToArray(), GroupPrios.ToArray(), Jars.ToArray(), GroupColors.ToArray());
}

/// <summary>The moves of one refill, kept in a buffer that the next refill writes again.</summary>
public sealed class RefillRecord(int cellCount)
{
    private RefillMove[] _moves = new RefillMove[cellCount];

    public int Count { get; private set; }

    public ReadOnlySpan<RefillMove> Moves => _moves.AsSpan(0, Count);

    public RefillMove MoveAt(int i) => _moves[i];

    internal void Begin(int cellCount)
    {
        if (_moves.Length < cellCount) _moves = new RefillMove[cellCount];
        Count = 0;
    }

    internal void Add(RefillMove move) => _moves[Count++] = move;
}
