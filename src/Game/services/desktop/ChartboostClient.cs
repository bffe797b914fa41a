/*
 * Simulates an interstitial ad client on top of SimulatedAds: an ad is cached, shown and closed,
 * and events report each step. Create hands back the client before didInitialize is raised, so the
 * caller can subscribe first. One ad is held at a time whatever the location, and _cached,
 * _loading and _showing decide whether a request is taken or silently ignored.
 */
using Engine;

namespace Game.Desktop;

/// <summary>Simulated client of the cross-promotion network.</summary>
public sealed class ChartboostClient
{
    public const string DefaultLocation = "Default";

    private bool _autoCache, _cached, _loading, _showing;
    public string AppId { get; }
    public string AppSignature { get; }

    public event Action<bool>? didInitialize;
    public event Action<string, string>? didFailToLoadInterstitial;
#pragma warning disable CS0067 // the simulated ad is never clicked
    public event Action<string>? didClickInterstitial;
#pragma warning restore CS0067
    public event Action<string>? didDismissInterstitial, didCloseInterstitial, didCacheInterstitial, didDisplayInterstitial;
    /// <summary>Asked before an interstitial shows; false keeps it from showing.</summary>
    public Func<string, bool>? shouldDisplayInterstitial;

    private ChartboostClient(string appId, string signature) { AppId = appId; AppSignature = signature; }

    public static ChartboostClient Create(string appId, string appSignature)
    {
        var c = new ChartboostClient(appId, appSignature);
        var sim = SimulatedAds.Current;
        // The event is read inside the lambda when it runs, so handlers added after Create returns
        // are still called.
        sim.After(0.1, () => sim.Raise(AdNetwork.Chartboost, AdKind.Crosspromo, () => c.didInitialize?.Invoke(true)));
        return c;
    }

    public void setAutoCacheAds(bool on) => _autoCache = on;
    /// <summary>
    /// The location plays no part: an ad cached for one location counts for another.
    /// </summary>
    public bool hasInterstitial(string location) => _cached;

    public void cacheInterstitial(string location)
    {
        // A repeated request raises no event; the caller hears only about the load already
        // running.
        if (_cached || _loading) return;
        _loading = true;
        SimulatedAds.Current.Load(AdNetwork.Chartboost, AdKind.Crosspromo, location,
            () => { _loading = false; _cached = true; didCacheInterstitial?.Invoke(location); },
            e => { _loading = false; didFailToLoadInterstitial?.Invoke(location, e); });
    }

    public void showInterstitial(string location)
    {
        if (!_cached || _showing) return;
        var sim = SimulatedAds.Current;
        // Starts true, so with no handler the ad shows. A handler's false returns below with the
        // ad still cached.
        bool show = true;
        sim.Raise(AdNetwork.Chartboost, AdKind.Crosspromo, () => show = shouldDisplayInterstitial?.Invoke(location) ?? true);
        if (!show) return;
        // Used up before the card appears, so the next ad can be cached while this one is on
        // screen.
        _cached = false;
        _showing = true;
        sim.ShowCard(AdNetwork.Chartboost, AdKind.Crosspromo, "More games", () => didDisplayInterstitial?.Invoke(location), _ =>
        {
            // Cleared before the events, so a handler may show again. If a handler has already
            // started a load, the automatic one returns at its guard.
            _showing = false;
            didDismissInterstitial?.Invoke(location);
            didCloseInterstitial?.Invoke(location);
            if (_autoCache) cacheInterstitial(location);
        });
    }
}
