
namespace Pourway.Pipes;

/// <summary>A pipe waiting in the level's hidden reserve board, or a random fallback pipe.</summary>
public sealed class PipeData
{
    public PipeType pipeType = PipeType.S;
    public int pipeRotation = 1;
    public GridPos gridPos;
    public bool isUsed;

    public PipeData(PipeType pipeTypeParam, int pipeRotationParam, GridPos gridPosParam)
    {
        pipeType = pipeTypeParam;
        pipeRotation = pipeRotationParam;
        gridPos = gridPosParam;
    }

    /// <summary>
    /// A random fallback pipe: template 1 to 4 with weights 7, 14, 4 and 3 (out of 28), rotation 1 to 3.
    /// Draws from the level's random source, so a seeded level replays exactly.
    /// </summary>
    public PipeData()
    {
        var board = Level.Level.Instance?.board
            ?? throw new InvalidOperationException("A random pipe needs a running level.");
        var random = board.random;
        var slot = random.Next(28);
        var templateNumber = slot < 7 ? 1 : slot < 21 ? 2 : slot < 25 ? 3 : 4;
        pipeType = board.pipePrefabs[templateNumber - 1].pipeType;
        pipeRotation = random.Next(1, 4);
    }

    public override string ToString() => $"{pipeType}@{pipeRotation} {gridPos}{(isUsed ? " used" : "")}";
}
