/*
 * Imitates an ad network's client, so that ad code can run without a real network. LoadAd records
 * the request in AdmobClient and hands SimulatedAds a success and a failure callback, which set
 * the loaded state and raise the events. A banner then shows itself through the desktop overlay,
 * while an interstitial or rewarded ad waits for Show, which uses up the load. Callbacks may
 * arrive on a worker thread, so handlers that touch the scene should go through AdmobMainThread.
 * The static state is cleared when the current runtime changes.
 */
using Engine;

namespace Game.Desktop;

// Simulated client of the first ad network: banner, interstitial and rewarded ads.

public enum ChildDirectedTag { Unspecified, True, False }
public enum AdmobAdSize { SmartBanner }
public enum AdmobAdPosition { Bottom }

public sealed class AdmobRequestConfiguration
{
    public ChildDirectedTag TagForChildDirectedTreatment = ChildDirectedTag.Unspecified;
    public List<string> TestDeviceIds = new();
}

public sealed class AdmobRequest
{
    public bool ChildDirected { get; private init; }
    public IReadOnlyDictionary<string, string> Extras { get; private init; } = new Dictionary<string, string>();

    public sealed class Builder
    {
        private bool _child;
        private readonly Dictionary<string, string> _extras = new();
        public Builder TagForChildDirectedTreatment(bool on) { _child = on; return this; }
        public Builder AddExtra(string key, string value) { _extras[key] = value; return this; }
        /// <summary>
        /// The extras are copied, so adding to the builder afterwards does not alter a request
        /// already built. A key added twice keeps its last value.
        /// </summary>
        public AdmobRequest Build() => new() { ChildDirected = _child, Extras = new Dictionary<string, string>(_extras) };
    }
}

public readonly record struct AdmobReward(string Type, double Amount);

/// <summary>Start-up of the client library.</summary>
public static class AdmobClient
{
    private static bool s_pauseOnBackground;
    private static AdmobRequestConfiguration? s_config;
    /// <summary>
    /// Guarded by locking the list itself, since loads and readers may be on different threads.
    /// Requests hands out a copy, so a reader can loop over it while ads go on loading.
    /// </summary>
    private static readonly List<AdmobRequest> s_requests = new();

    static AdmobClient() { Runtime.CurrentChanged += () => { s_pauseOnBackground = false; s_config = null; lock (s_requests) s_requests.Clear(); }; }

    public static bool PauseOnBackground => s_pauseOnBackground;
    public static AdmobRequestConfiguration? RequestConfiguration => s_config;
    /// <summary>Every request an ad was loaded with (read by tests).</summary>
    public static IReadOnlyList<AdmobRequest> Requests { get { lock (s_requests) return s_requests.ToList(); } }
    internal static void Record(AdmobRequest r) { lock (s_requests) s_requests.Add(r); }

    public static void SetiOSAppPauseOnBackground(bool pause) => s_pauseOnBackground = pause;
    public static void SetRequestConfiguration(AdmobRequestConfiguration config) => s_config = config;

    /// <summary>Starts the library; the completion comes on the network's callback thread.</summary>
    public static void Initialize(Action onComplete)
        => SimulatedAds.Current.After(0.1, () => SimulatedAds.Current.Raise(AdNetwork.Admob, AdKind.Interstitial, onComplete));
}

/// <summary>Runs queued actions on the main thread at the next frame.</summary>
public static class AdmobMainThread
{
    private static Runtime? s_runtime;
    static AdmobMainThread() { Runtime.CurrentChanged += () => s_runtime = null; }

    public static bool IsInitialized => s_runtime != null;
    /// <summary>
    /// Keeps the first runtime it sees until a runtime change clears it; repeated calls have no
    /// effect. ExecuteInUpdate works without it by falling back to the current runtime.
    /// </summary>
    public static void Initialize() => s_runtime ??= Runtime.Current;

    /// <summary>Safe from any thread.</summary>
    public static void ExecuteInUpdate(Action action) => (s_runtime ?? Runtime.Current).RunOnMainThread(action);
}

#pragma warning disable CS0067 // events of the client's shape that the simulation never raises
public sealed class AdmobBannerView
{
    private readonly string _unit;
    /// <summary>
    /// Visible from the start, so a banner appears as soon as it loads, without a call to Show.
    /// Hide before the load finishes keeps it off the screen.
    /// </summary>
    private bool _loaded, _visible = true, _destroyed;
    public event Action? OnAdLoaded, OnAdClosed, OnAdOpening, OnAdLeavingApplication;
    public event Action<string>? OnAdFailedToLoad;

    public AdmobBannerView(string unitId, AdmobAdSize size, AdmobAdPosition position) { _unit = unitId; }

    public bool IsShowing => _loaded && _visible && !_destroyed;

    public void LoadAd(AdmobRequest request)
    {
        AdmobClient.Record(request);
        // Both callbacks test _destroyed, because a load may finish after Destroy and must then
        // neither show the strip nor raise an event.
        SimulatedAds.Current.Load(AdNetwork.Admob, AdKind.Banner, _unit,
            () => { if (_destroyed) return; _loaded = true; Refresh(); OnAdLoaded?.Invoke(); },
            m => { if (!_destroyed) OnAdFailedToLoad?.Invoke(m); });
    }

    public void Show() { _visible = true; Refresh(); }
    public void Hide() { _visible = false; Refresh(); }
    /// <summary>
    /// Final: nothing sets the flag back, so a later Show leaves IsShowing false. The Refresh is
    /// what takes the strip off the screen.
    /// </summary>
    public void Destroy() { _destroyed = true; Refresh(); }

    private void Refresh()
    {
        // Read now and not inside the queued action, so the action applies the state as it was at
        // this call.
        var show = IsShowing;
        // Callbacks may come on a worker: the strip itself is changed on the main thread.
        AdmobMainThread.ExecuteInUpdate(() => DesktopOverlay.Current.BannerText = show ? "Banner ad (simulated)" : null);
    }
}

public sealed class AdmobInterstitial
{
    private readonly string _unit;
    private bool _loaded, _destroyed;
    public event Action? OnAdLoaded, OnAdOpening, OnAdClosed, OnAdLeavingApplication;
    public event Action<string>? OnAdFailedToLoad;

    public AdmobInterstitial(string unitId) { _unit = unitId; }

    public bool IsLoaded() => _loaded && !_destroyed;

    public void LoadAd(AdmobRequest request)
    {
        AdmobClient.Record(request);
        SimulatedAds.Current.Load(AdNetwork.Admob, AdKind.Interstitial, _unit,
            () => { if (_destroyed) return; _loaded = true; OnAdLoaded?.Invoke(); },
            m => { if (!_destroyed) OnAdFailedToLoad?.Invoke(m); });
    }

    public void Show()
    {
        // Without a loaded ad the call ends silently and no event follows, so callers should test
        // IsLoaded first.
        if (!IsLoaded()) return;
        // One load serves one showing. Clearing the flag before the card opens makes a second Show
        // do nothing until another load succeeds.
        _loaded = false;
        SimulatedAds.Current.ShowCard(AdNetwork.Admob, AdKind.Interstitial, "Interstitial", () => OnAdOpening?.Invoke(), _ => OnAdClosed?.Invoke());
    }

    /// <summary>
    /// Stops pending load callbacks and later shows. A card already open still raises OnAdClosed
    /// when it ends.
    /// </summary>
    public void Destroy() => _destroyed = true;
}

#pragma warning restore CS0067
public sealed class AdmobRewarded
{
    private readonly string _unit;
    private bool _loaded;
    public event Action? OnAdLoaded, OnAdOpening, OnAdClosed;
    public event Action<string>? OnAdFailedToLoad, OnAdFailedToShow;
    public event Action<AdmobReward>? OnUserEarnedReward;

    public AdmobRewarded(string unitId) { _unit = unitId; }

    public bool IsLoaded() => _loaded;

    public void LoadAd(AdmobRequest request)
    {
        AdmobClient.Record(request);
        SimulatedAds.Current.Load(AdNetwork.Admob, AdKind.Rewarded, _unit,
            () => { _loaded = true; OnAdLoaded?.Invoke(); },
            m => OnAdFailedToLoad?.Invoke(m));
    }

    public void Show()
    {
        var sim = SimulatedAds.Current;
        // The simulated failure is consulted only when an ad is loaded. Unlike the interstitial, a
        // refused show is reported through OnAdFailedToShow.
        if (!_loaded || sim.ShowFails(AdNetwork.Admob, AdKind.Rewarded))
        {
            // Must be chosen before the flag is cleared on the next line; otherwise a configured
            // failure would be reported as "Ad not loaded". A failed show uses up the load too.
            var msg = _loaded ? DesktopOptions.Current.For(AdNetwork.Admob, AdKind.Rewarded).FailureMessage : "Ad not loaded";
            _loaded = false;
            sim.After(0.1, () => sim.Raise(AdNetwork.Admob, AdKind.Rewarded, () => OnAdFailedToShow?.Invoke(msg)));
            return;
        }
        _loaded = false;
        sim.ShowCard(AdNetwork.Admob, AdKind.Rewarded, "Rewarded video", () => OnAdOpening?.Invoke(), watched =>
        {
            // The reward is raised before the close, so a handler of OnAdClosed can already know
            // whether it was earned. A card left early raises only the close.
            if (watched) OnUserEarnedReward?.Invoke(new AdmobReward("coins", 1));
            OnAdClosed?.Invoke();
        });
    }
}
