namespace Pourway.Tests.EndToEnd;

/// <summary>
/// The tests that run the real program in a window: one after another and alone, once the rest of
/// the suite has run, so a busy machine does not slow the frames they wait for.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EndToEndCollection
{
    public const string Name = "End to end";
}
