/*
 * Drives the ad loading cover through simulated time and checks when it calls back and when it
 * goes away. Each test starts the services on a fresh TestHost, calls ShowAdsBlock with a
 * two-second delay, then steps the clock past the callback and the removal. AdsLoadingLayer.blocks
 * is a static list shared by the covers, so its order decides which one a removal takes.
 */
using Engine;
using Engine.Testing;
using static Game.Tests.Services.ServicesFixture;

namespace Game.Tests.Services;

public class AdsLoadingLayerTests
{
    [Fact]
    public void CoverShowsThenCallsThenRemovesItselfAcrossASceneChange()
    {
        using var host = new TestHost();
        Start(host);
        int called = 0;
        AdsLoadingLayer.ShowAdsBlock(() => called++, 2f, AdsLoadingLayer.AdsLoadingStudio.Brelmo);
        var cover = Assert.Single(AdsLoadingLayer.blocks);
        Assert.Equal("AdsLoadingBL", cover.gameObject.name);
        Assert.Equal(AdsLoadingLayer.AdsLoadingStudio.Brelmo, cover.studio);
        host.StepSeconds(1);
        host.LoadScene("HomePage", () => { }, 1);
        // Brings the total to 2.1 seconds, just past the delay, with the scene change in between.
        host.StepSeconds(1.1f);
        Assert.Equal(1, called);
        Assert.True(cover);
        host.StepSeconds(2.6f);
        Assert.False(cover);
        Assert.Empty(AdsLoadingLayer.blocks);
    }

    [Fact]
    public void RemoveTakesTheMostRecentCoverAndIgnoresAnEmptyList()
    {
        using var host = new TestHost();
        Start(host);
        AdsLoadingLayer.Remove(0);
        AdsLoadingLayer.ShowAdsBlock(() => { }, 2f, AdsLoadingLayer.AdsLoadingStudio.Default);
        host.StepSeconds(1);
        AdsLoadingLayer.ShowAdsBlock(() => { }, 2f, AdsLoadingLayer.AdsLoadingStudio.Default);
        var (first, second) = (AdsLoadingLayer.blocks[0], AdsLoadingLayer.blocks[1]);
        Assert.Equal("AdsLoading", first.gameObject.name);
        // At 2.05 seconds only the first cover's delay has run out, yet the second leaves the list
        // because removal takes the newest entry.
        host.StepSeconds(1.05f); // the first routine removes the second cover
        Assert.Equal(new[] { first }, AdsLoadingLayer.blocks);
        host.StepSeconds(3.6f);
        Assert.False(first);
        Assert.False(second);
    }
}
