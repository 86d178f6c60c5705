using Pourway.Platform.Services;

namespace Pourway;

/// <summary>The level files the game ships: built into this assembly, and copied next to its binaries as Content/.</summary>
public static class ShippedContent
{
    /// <summary>The level files built into the game's assembly (what a single-file release reads).</summary>
    public static EmbeddedTextResources Embedded() => new(typeof(ShippedContent).Assembly);

    /// <summary>The Content folder next to the game when there is one, else the files built in.</summary>
    public static ITextResources Default(long maxFileBytes = TextResources.DefaultMaxFileBytes) =>
        EmbeddedTextResources.Default(typeof(ShippedContent).Assembly, maxFileBytes);
}
