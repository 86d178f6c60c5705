namespace Pourway.Play;

/// <summary>How a level that is not one of the game's own files is being played.</summary>
public enum OwnLevelKind
{
    /// <summary>The level editor's level, tried out: the result pays nothing and keeps nothing, and play goes back to the editor.</summary>
    TestPlay,

    /// <summary>One of the player's saved levels: its wins are kept under its own name, apart from the game's levels.</summary>
    UserLevel,
}

/// <summary>
/// A level played from its text instead of from the game's level files: the editor's test play or one
/// of the player's saved levels. <paramref name="Name"/> is what the level screen shows and, for a saved
/// level, what its progress is kept under (the file name without ".json"). <paramref name="ReadError"/>
/// says why a saved level's file could not be read (the level screen shows it instead of the level).
/// </summary>
public sealed record OwnLevel(OwnLevelKind Kind, string Name, string Text, string? ReadError = null)
{
    public bool IsTestPlay => Kind == OwnLevelKind.TestPlay;
}
