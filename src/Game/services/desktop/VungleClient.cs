/*
 * Offers an ad client's static calls and events while the state behind them lives in the VungleSim
 * of the current runtime's SimulatedAds, so subscribers and loaded ads belong to one runtime. A
 * placement goes through a fixed order: init must have been answered before loadAd does anything,
 * a filled load puts the placement into Available, and playAd takes it out and shows a card.
 * Answers come through SimulatedAds, which may raise them on a worker thread.
 */
using Engine;

namespace Game.Desktop;

/// <summary>State of the simulated second ad network (placements) in one runtime.</summary>
internal sealed class VungleSim
{
    public bool Initialized;
    public string AppId = "";
    public readonly HashSet<string> Available = new();
    public Action<string>? onAdStarted;
    public Action<string, bool>? onAdFinished;
    public Action<string, bool>? adPlayable;
    public Action<string>? onLog;
    public Action? onInitialize;
}

/// <summary>Simulated client of the second ad network: interstitial and rewarded placements.</summary>
public static class VungleClient
{
    private static VungleSim S => SimulatedAds.Current.Vungle;
    public const string PluginVersion = "6.8.1.0";

    public static event Action<string>? onAdStartedEvent { add => S.onAdStarted += value; remove => S.onAdStarted -= value; }
    /// <summary>Placement and whether the view was completed.</summary>
    public static event Action<string, bool>? onAdFinishedEvent { add => S.onAdFinished += value; remove => S.onAdFinished -= value; }
    public static event Action<string, bool>? adPlayableEvent { add => S.adPlayable += value; remove => S.adPlayable -= value; }
    public static event Action<string>? onLogEvent { add => S.onLog += value; remove => S.onLog -= value; }
    public static event Action? onInitializeEvent { add => S.onInitialize += value; remove => S.onInitialize -= value; }

    /// <summary>The network knows its placements: the third item of the desktop id setting is the interstitial one.</summary>
    private static AdKind KindOf(string placement)
    {
        // With the setting "a,b,c", placement "c" is an interstitial, while "a", "b" or an
        // unlisted name counts as rewarded. Fewer than three items make everything rewarded. Items
        // are not trimmed, so a space after a comma belongs to the id.
        var items = DesktopOptions.Current.AdIds.GetValueOrDefault(AdType.AdTypeRewardedAds, "").Split(',');
        return items.Length > 2 && items[2] == placement ? AdKind.Interstitial : AdKind.Rewarded;
    }

    public static void init(string appId)
    {
        var s = S; var sim = SimulatedAds.Current;
        s.AppId = appId;
        // Initialized turns true only when this answer runs, 0.1 s later, and before the event, so
        // a subscriber may call loadAd at once.
        sim.After(0.1, () => sim.Raise(AdNetwork.Vungle, AdKind.Rewarded, () => { s.Initialized = true; s.onInitialize?.Invoke(); }));
    }

    /// <summary>
    /// The lock is needed because a load's answer may add to the set from a worker thread.
    /// </summary>
    public static bool isAdvertAvailable(string placement) { var s = S; lock (s.Available) return s.Initialized && s.Available.Contains(placement); }

    public static void loadAd(string placement)
    {
        var s = S; var sim = SimulatedAds.Current;
        if (!s.Initialized) return;
        // On fill the placement is added before adPlayable is raised, so a subscriber that asks
        // isAdvertAvailable already gets true.
        sim.Load(AdNetwork.Vungle, KindOf(placement), placement,
            () => { lock (s.Available) s.Available.Add(placement); s.adPlayable?.Invoke(placement, true); },
            m => { s.onLog?.Invoke($"load failed {placement}: {m}"); s.adPlayable?.Invoke(placement, false); });
    }

    public static void playAd(string placement) => playAd(null, placement);

    public static void playAd(Dictionary<string, object>? options, string placement)
    {
        var s = S; var sim = SimulatedAds.Current;
        // Remove both tests and uses up the ad: one load pays for one showing. Two fills before a
        // play still give one, because Available is a set.
        lock (s.Available) if (!s.Initialized || !s.Available.Remove(placement)) return;
        var kind = KindOf(placement);
        sim.ShowCard(AdNetwork.Vungle, kind, kind == AdKind.Rewarded ? "Rewarded video" : "Interstitial",
            () => s.onAdStarted?.Invoke(placement), watched => s.onAdFinished?.Invoke(placement, watched));
    }
}
