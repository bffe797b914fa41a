/*
 * Checks how command-line words become DesktopOptions, and how those options reach each new
 * runtime. Parse returns the words it did not recognise and a list of errors, while accepted
 * values land on the instance and are read back per network and ad kind through For. The last test
 * uses the static Configure and Current pair instead, which outlives a single host and so must be
 * reset afterwards.
 */
using Engine.Testing;
using Game.Desktop;

namespace Game.Tests.Services;

public class DesktopOptionsTests
{
    [Fact]
    public void ParsesTargetsPlansAndValues()
    {
        var o = new DesktopOptions();
        // A fill setting without a target covers the networks and kinds read here, and a later
        // targeted one overrides it: Admob banner stays at never while Admob interstitial follows
        // its own list.
        var (rest, errors) = o.Parse(new[]
        {
            "--ads-fill", "never", "--ads-fill", "admob.interstitial=no,yes", "--ads-latency", "vungle=0.25",
            "--ads-thread", "chartboost=worker", "--ads-fail-message", "Network=down", "--ad-id", "2720=",
            "--ad-id", "AdTypeCrosspromoAds=a,b", "--debug-native", "--permission", "ask", "--pictures-dir", "/tmp/p",
            "--rate-url", "https://example.org", "--headless",
        });
        Assert.Empty(errors);
        Assert.Equal(new[] { "--headless" }, rest);
        Assert.False(o.For(AdNetwork.Admob, AdKind.Banner).Fill.Next());
        var inter = o.For(AdNetwork.Admob, AdKind.Interstitial).Fill;
        // The list is consumed one answer per call and its last entry repeats, so "no,yes" gives
        // false, true, true.
        Assert.Equal(new[] { false, true, true }, new[] { inter.Next(), inter.Next(), inter.Next() });
        Assert.Equal(0.25, o.For(AdNetwork.Vungle, AdKind.Rewarded).Latency);
        Assert.Equal(1.0, o.For(AdNetwork.Admob, AdKind.Rewarded).Latency);
        Assert.Equal(CallbackThread.Worker, o.For(AdNetwork.Chartboost, AdKind.Crosspromo).Thread);
        Assert.Equal(CallbackThread.Main, o.For(AdNetwork.Admob, AdKind.Banner).Thread);
        Assert.Equal("Network=down", o.For(AdNetwork.Admob, AdKind.Banner).FailureMessage);
        // The number 2720 selects the banner type, and nothing after the equals sign is stored as
        // an empty id, not rejected.
        Assert.Equal("", o.AdIds[AdType.AdTypeBannerAds]);
        Assert.Equal("a,b", o.AdIds[AdType.AdTypeCrosspromoAds]);
        Assert.True(o.DebugMode);
        Assert.Equal(PermissionAnswer.Ask, o.Permission);
        Assert.Equal("/tmp/p", o.PicturesDir);
        Assert.Equal("https://example.org", o.RatingUrl);
    }

    [Theory]
    [InlineData("--ads-fill", "sometimes")]
    [InlineData("--ads-latency", "-1")]
    [InlineData("--ads-thread", "gpu")]
    [InlineData("--ad-id", "9999=x")]
    [InlineData("--permission", "maybe")]
    [InlineData("--pictures-dir", null)]
    [InlineData("--ad-id", "99999999999=1")]
    [InlineData("--ad-id", "-1=x")]
    [InlineData("--permission", "5")]
    [InlineData("--permission", "grant,deny")]
    [InlineData("--ads-thread", "7")]
    [InlineData("--ads-thread", "vungle=main,worker")]
    public void BadValuesAreReportedNotApplied(string option, string? value)
    {
        var o = new DesktopOptions();
        // A null value stands for an option given as the last word with nothing after it.
        var (_, errors) = o.Parse(value == null ? new[] { option } : new[] { option, value });
        Assert.Single(errors);
        Assert.StartsWith(option, errors[0]);
        Assert.Equal(PermissionAnswer.Grant, o.Permission);
        // Checking every served pair also catches a value such as "vungle=main,worker" being
        // partly applied before it is rejected.
        Assert.All(DesktopOptions.Served, s => Assert.Equal(CallbackThread.Main, o.For(s.network, s.kind).Thread));
    }

    [Fact]
    public void EachRuntimeStartsFromTheConfiguredOptions()
    {
        try
        {
            DesktopOptions.Configure(new[] { "--debug-native" });
            using (var host = new TestHost())
            {
                Assert.True(DesktopOptions.Current.DebugMode);
                // Changes only this runtime's copy; the next host must read true again from the
                // configured words.
                DesktopOptions.Current.DebugMode = false;
            }
            using (var host = new TestHost()) Assert.True(DesktopOptions.Current.DebugMode);
        }
        finally { DesktopOptions.Configure(Array.Empty<string>()); }
    }
}
