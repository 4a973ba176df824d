using Quindle.Rules;

namespace Quindle.Tests;

/// <summary>The ad rules on their own; AdPolicyTests drives the same rules through the scene.</summary>
public class AdPolicyTypeTests
{
    [Theory]
    // signed in, cycle position, wait, the cycle moves: shown, next position
    [InlineData(false, 0, 2, true, true, 1)]
    [InlineData(false, 1, 2, true, false, 2)]
    [InlineData(false, 2, 2, true, false, 0)]
    [InlineData(false, 5, 2, true, false, 0)] // past a wait that was lowered
    [InlineData(false, 1, 0, true, false, 0)] // no wait: every other end
    [InlineData(false, 0, 2, false, true, 0)] // outside "JP": every end
    [InlineData(true, 1, 2, true, true, 1)] // signed in: every end, the cycle stands still
    public void TheInterstitialShowsAtTheCycleStartAndTheCycleWaitsItsLength(bool signedIn, int count, int wait, bool cycles, bool shown, int next)
    {
        Assert.Equal((shown, next), AdPolicy.Interstitial(signedIn, count, wait, cycles));
    }

    [Theory]
    [InlineData(false, true, true, true)]
    [InlineData(false, false, true, false)]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, false, false)]
    public void OnlyTheFirstBannerResultStartsTheContentAndOnlyASuccessShowsTheBanner(bool started, bool loaded, bool startContent, bool showBanner)
    {
        Assert.Equal((startContent, showBanner), AdPolicy.BannerResult(started, loaded));
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(5, 32)]
    [InlineData(6, 64)]
    [InlineData(40, 64)]
    public void AFailedLoadWaitsTwiceAsLongEachTimeUpTo64Seconds(int failures, double seconds)
    {
        Assert.Equal(seconds, AdPolicy.RetryDelay(failures));
    }
}
