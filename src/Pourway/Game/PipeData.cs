
namespace Pourway.Game;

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

    public override string ToString() => $"{pipeType}@{pipeRotation} {gridPos}{(isUsed ? " used" : "")}";
}
