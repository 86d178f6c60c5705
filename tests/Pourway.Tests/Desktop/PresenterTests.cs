using Pourway.Desktop;

namespace Pourway.Tests.Desktop;

/// <summary>
/// When the next frame must be drawn and shown whole: a frame drawn in part over a window that lost its
/// contents leaves the rest of the window blank, so every way of showing frames answers the same.
/// </summary>
public class PresenterTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFirstFrameAndTheOneAfterAnExposureAreWhole(bool reportsExposure)
    {
        using var presenter = new DirectPresenter();
        Assert.True(presenter.NeedsWholeFrame(0, reportsExposure));
        presenter.Drew(10, 540, 960);
        Assert.False(presenter.NeedsWholeFrame(10.5, reportsExposure));
        presenter.Expose();
        Assert.True(presenter.NeedsWholeFrame(10.5, reportsExposure));
        Assert.True(presenter.NeedsWholeFrame(10.5, reportsExposure)); // until a frame is drawn
        presenter.Drew(11, 540, 960);
        Assert.False(presenter.NeedsWholeFrame(11, reportsExposure));
    }

    [Fact]
    public void WithoutWordOfExposuresAScreenAtRestIsShownWholeAgainNowAndThen()
    {
        using var presenter = new DirectPresenter();
        presenter.Drew(10, 540, 960);
        Assert.False(presenter.NeedsWholeFrame(10 + Presenter.BlindRefreshSeconds - 0.01, reportsExposure: false));
        Assert.True(presenter.NeedsWholeFrame(10 + Presenter.BlindRefreshSeconds, reportsExposure: false));
        // where the desktop says when the window lost its contents, never on time alone
        Assert.False(presenter.NeedsWholeFrame(10 + 1000, reportsExposure: true));
    }

    [Fact]
    public void TheFrameAfterTheWindowChangedItsSizeIsWholeToo()
    {
        using var presenter = new DirectPresenter();
        presenter.Drew(1, 540, 960);
        Assert.False(presenter.NeedsWholeFrame(1, reportsExposure: true)); // the first size is no change
        presenter.Drew(2, 600, 900);
        Assert.True(presenter.NeedsWholeFrame(2, reportsExposure: true));
        presenter.Drew(3, 600, 900);
        Assert.False(presenter.NeedsWholeFrame(3, reportsExposure: true));
    }
}
