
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
        var level = Pourway.Level.Board.Current
            ?? throw new InvalidOperationException("A random pipe needs a running level.");
        var random = level.State.Random;
        var (templateNumber, rotation) = random.NextPipe();
        level.State.Random = random;
        pipeType = level.Data.TemplateShapes[templateNumber - 1];
        pipeRotation = rotation;
    }

    public override string ToString() => $"{pipeType}@{pipeRotation} {gridPos}{(isUsed ? " used" : "")}";
}
