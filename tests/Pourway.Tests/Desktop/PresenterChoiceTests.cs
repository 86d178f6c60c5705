using Pourway.Desktop;

namespace Pourway.Tests.Desktop;

/// <summary>
/// Which way frames reach the window: the best the machine offers, or the one asked for; a way asked for
/// that cannot run is refused with its reason and the best that can takes over, never a worse one.
/// </summary>
public class PresenterChoiceTests
{
    private const string NoSub = "renderer Mesa Intel swaps whole", NoPut = "no MIT-SHM";

    // what the machine offers: "bulk sub put" as letters, a dash where one is missing
    private static PresentOffer Offer(string offer) => new(
        Bulk: offer[0] == 'b',
        SubBuffer: offer[1] == 's', SubBufferWhy: offer[1] == 's' ? "GLX_MESA_copy_sub_buffer on llvmpipe" : NoSub,
        Put: offer[2] == 'p', PutWhy: offer[2] == 'p' ? "MIT-SHM, depth 24" : NoPut);

    [Theory]
    // nothing asked for: the best on offer
    [InlineData("bsp", null, "shared-memory", null)]
    [InlineData("bs-", null, "sub-buffer", null)]
    [InlineData("b--", null, "swap", null)]
    [InlineData("-sp", null, "direct", null)] // no vertex shader: no kept frame, whatever else there is
    // asked for and on offer: taken, even when a better one is there
    [InlineData("bsp", "sub-buffer", "sub-buffer", null)]
    [InlineData("bsp", "swap", "swap", null)]
    [InlineData("bsp", "direct", "direct", null)]
    [InlineData("---", "direct", "direct", null)]
    [InlineData("b--", "swap", "swap", null)]
    // asked for and not on offer: refused with the reason, and the best there is instead
    [InlineData("bs-", "shared-memory", "sub-buffer", NoPut)]
    [InlineData("b--", "shared-memory", "swap", NoSub)]
    [InlineData("b-p", "sub-buffer", "swap", NoSub)]
    [InlineData("-sp", "swap", "direct", "vertex shader")]
    [InlineData("-sp", "shared-memory", "direct", "vertex shader")]
    public void TheWayAskedForIsTakenWhenItCanRunElseTheBestThatCan(string offer, string? asked, string taken, string? refusedFor)
    {
        var decision = PresenterChoice.Decide(Way(asked), "--present", Offer(offer));

        Assert.Equal(taken, PresenterChoice.Name(decision.Path));
        if (refusedFor is null)
        {
            Assert.Null(decision.Refusal);
            if (asked is not null) Assert.Equal("--present asks for it", decision.Why);
            return;
        }
        var refusal = Assert.IsType<string>(decision.Refusal);
        Assert.StartsWith($"{asked} (asked for by --present) cannot run here: ", refusal);
        Assert.Contains(refusedFor, refusal);
        Assert.EndsWith($"; {taken} instead", refusal);
    }

    [Fact]
    public void TheReasonForTheBestWaySaysWhatTheBetterOnesLack()
    {
        Assert.Contains(NoPut, PresenterChoice.Decide(null, "--present", Offer("bs-")).Why);
        Assert.Contains(NoSub, PresenterChoice.Decide(null, "--present", Offer("b--")).Why);
        Assert.Contains("vertex shader", PresenterChoice.Decide(null, "--present", Offer("-sp")).Why);
    }

    private static PresentPath? Way(string? name)
    {
        if (name is null) return null;
        Assert.True(PresenterChoice.TryParse(name, out var path));
        return path;
    }

    [Theory]
    [InlineData("shared-memory", "shared-memory")]
    [InlineData("sub-buffer", "sub-buffer")]
    [InlineData("swap", "swap")]
    [InlineData("direct", "direct")]
    [InlineData("auto", null)]
    public void EveryWayIsNamedAsItIsAskedFor(string name, string? named)
    {
        Assert.True(PresenterChoice.TryParse(name, out var parsed));
        Assert.Equal(named, parsed is { } p ? PresenterChoice.Name(p) : null);
        Assert.Contains(name, PresenterChoice.Names);
    }

    [Theory]
    [InlineData("Swap")]
    [InlineData("sub_buffer")]
    [InlineData("shm")]
    [InlineData(" swap")]
    [InlineData("")]
    public void AnyOtherNameIsNotAWay(string name) => Assert.False(PresenterChoice.TryParse(name, out _));

    [Theory]
    [InlineData("--present swap", "swap")]
    [InlineData("--present direct --present sub-buffer", "sub-buffer")]
    [InlineData("--present auto", null)]
    public void TheOptionSetsTheWayAndKeepsTheEnvironmentOut(string args, string? way)
    {
        var options = CommandLine.Parse(args.Split(' '), out var error);
        Assert.True(options is not null, error);
        Assert.Equal(way, options.Present is { } p ? PresenterChoice.Name(p) : null);
        Assert.True(options.PresentGiven);
        Assert.False(CommandLine.Parse([], out _)!.PresentGiven);
    }

    [Theory]
    [InlineData("--present", "--present needs a value.")]
    [InlineData("--present fast", "--present expects one of auto, shared-memory, sub-buffer, swap, direct, not 'fast'.")]
    public void AWayThatIsNotOneIsAUsageError(string args, string message)
    {
        Assert.Null(CommandLine.Parse(args.Split(' '), out var error));
        Assert.Equal(message, error);
    }
}
