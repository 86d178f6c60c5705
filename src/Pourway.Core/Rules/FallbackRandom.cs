namespace Pourway.Rules;

/// <summary>
/// The seeded generator of a level's random fallback pipes: a 64-bit state that copies with the board,
/// so a copied position draws the same pipes as the original (SplitMix64).
/// </summary>
public struct FallbackRandom : IEquatable<FallbackRandom>
{
    public ulong State;

    public FallbackRandom(ulong seed) => State = seed;

    public ulong NextULong()
    {
        var z = State += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A whole number from 0 to <paramref name="bound"/> − 1, each equally likely.</summary>
    public int Next(int bound) => (int)(((NextULong() >> 32) * (ulong)bound) >> 32);

    /// <summary>
    /// A random pipe: template 1 to 4 with weights 7, 14, 4 and 3 (one of 28 slots), rotation 1 to 3.
    /// </summary>
    public (int templateNumber, int rotation) NextPipe()
    {
        var slot = Next(28);
        var template = slot < 7 ? 1 : slot < 21 ? 2 : slot < 25 ? 3 : 4;
        return (template, 1 + Next(3));
    }

    public readonly bool Equals(FallbackRandom other) => State == other.State;

    public override readonly bool Equals(object? obj) => obj is FallbackRandom r && Equals(r);

    public override readonly int GetHashCode() => State.GetHashCode();
}
