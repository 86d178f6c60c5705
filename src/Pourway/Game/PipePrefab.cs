
namespace Pourway.Game;

/// <summary>A pipe template of the board: the shape it makes and the code that builds a copy.</summary>
public sealed class PipePrefab(PipeType pipeType, Func<Node, Pipe> instantiate)
{
    public readonly PipeType pipeType = pipeType;

    /// <summary>Builds a fresh pipe as a child of the given node.</summary>
    public Pipe Instantiate(Node parent) => instantiate(parent);
}
