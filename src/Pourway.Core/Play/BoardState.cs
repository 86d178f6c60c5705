namespace Pourway.Play;

/// <summary>Whether the board is resolving a turn (taps refused) or idle.</summary>
public enum BoardState
{
    blasting = 0,
    stable = 1,
    /// <summary>No operation enters this state.</summary>
    done = 2,
}
