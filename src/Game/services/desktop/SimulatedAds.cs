using Engine;

namespace Game.Desktop;

/// <summary>
/// The engine room of the simulated ad networks of one runtime: answers loads after their latency with fill or
/// failure as the options say, raises network callbacks on the main thread or on a worker, and shows ads as
/// full-screen cards. Nothing here reaches a network.
/// </summary>
public sealed class SimulatedAds : IRuntimeService
{
    private Runtime _rt = null!;
    private readonly List<(double due, Action action)> _timers = new();

    public static SimulatedAds Current => Runtime.Current.Service<SimulatedAds>();

    internal readonly VungleSim Vungle = new();
    /// <summary>Managed thread ids on which network callbacks ran (read by tests).</summary>
    public readonly List<int> CallbackThreads = new();
    /// <summary>Every load request: network, kind, unit id and the real time it was made.</summary>
    public readonly List<(AdNetwork network, AdKind kind, string unit, double time)> Loads = new();

    public void Attach(Runtime runtime)
    {
        _rt = runtime;
        runtime.AddSystem(FramePhase.EarlyUpdate, Tick, -500);
    }

    private static DesktopOptions Options => DesktopOptions.Current;
    private double Now => _rt.Time.unscaledTime;

    /// <summary>Runs an action after some seconds of real time, on the main thread.</summary>
    public void After(double seconds, Action action) => _timers.Add((Now + seconds, action));

    private void Tick()
    {
        if (_timers.Count == 0) return;
        var due = _timers.Where(t => t.due <= Now + 1e-9).ToList();
        _timers.RemoveAll(t => t.due <= Now + 1e-9);
        foreach (var t in due) Safe.Run(t.action, "simulated ad network");
    }

    /// <summary>Raises a network callback on the thread the options name for that network and kind.</summary>
    public void Raise(AdNetwork n, AdKind k, Action callback)
    {
        void Run()
        {
            lock (CallbackThreads) CallbackThreads.Add(Environment.CurrentManagedThreadId);
            try { callback(); }
            catch (Exception e) { Debug.LogException(e, $"{n} {k} callback"); }
        }
        if (Options.For(n, k).Thread == CallbackThread.Worker)
        {
            // A real client library calls back from its own thread; we wait for it so runs stay reproducible.
            var t = new Thread(Run) { IsBackground = true, Name = $"{n} callbacks" };
            t.Start();
            t.Join();
        }
        else Run();
    }

    /// <summary>Answers a load after the latency: <paramref name="loaded"/> on fill, else <paramref name="failed"/> with the failure message.</summary>
    public void Load(AdNetwork n, AdKind k, string unit, Action loaded, Action<string> failed)
    {
        Loads.Add((n, k, unit, Now));
        var o = Options.For(n, k);
        bool fill = o.Fill.Next();
        var message = o.FailureMessage;
        After(o.Latency, () => Raise(n, k, fill ? loaded : () => failed(message)));
    }

    /// <summary>Whether showing this kind fails (options' show-failure plan).</summary>
    public bool ShowFails(AdNetwork n, AdKind k) => Options.For(n, k).ShowFailure.Next();

    /// <summary>
    /// Shows a full-screen card for an ad. <paramref name="opened"/> is raised at once, <paramref name="closed"/> when the
    /// player closes it, with whether it stayed up long enough to count as watched (rewarded ads).
    /// </summary>
    public DesktopOverlay.Card ShowCard(AdNetwork n, AdKind k, string what, Action opened, Action<bool> closed)
    {
        var overlay = DesktopOverlay.Current;
        bool rewarded = k == AdKind.Rewarded;
        var card = new DesktopOverlay.Card
        {
            FullScreen = true,
            Title = $"{what}",
            Body = $"A simulated {k.ToString().ToLowerInvariant()} ad from {n}. Nothing is loaded from a network.",
            Background = k switch
            {
                AdKind.Rewarded => new Color(0.25f, 0.12f, 0.35f, 1f),
                AdKind.Crosspromo => new Color(0.1f, 0.3f, 0.25f, 1f),
                _ => new Color(0.1f, 0.15f, 0.3f, 1f),
            },
            // No words on screen: a film strip for a video, a gamepad for more games.
            Picture = k == AdKind.Crosspromo ? GamesPicture : VideoPicture,
        };
        double shown = overlay.Now, rewardAt = shown + Options.RewardAfter, closeAt = shown + Options.CloseAfter;
        // The bar fills for as long as the ad runs: to its reward, else to its close button.
        double length = rewarded ? Math.Max(Options.RewardAfter, Options.CloseAfter) : Options.CloseAfter;
        card.Progress = () => length <= 0 ? 1f : (float)((overlay.Now - shown) / length);
        if (rewarded) card.Status = () => overlay.Now >= rewardAt ? "Reward earned" : $"Reward in {Math.Ceiling(rewardAt - overlay.Now)} s";
        bool done = false;
        card.Buttons.Add(new DesktopOverlay.Button
        {
            Label = "X",
            Rect = new Rect(Screen.width - CloseSide - 24, 24, CloseSide, CloseSide),
            Picture = () => rewarded && overlay.Now + 1e-9 >= rewardAt ? DonePicture : ClosePicture,
            VisibleAt = closeAt,
            OnClick = () =>
            {
                if (done) return;
                done = true;
                overlay.Remove(card);
                bool watched = !rewarded || overlay.Now + 1e-9 >= rewardAt;
                Raise(n, k, () => closed(watched));
            },
        });
        overlay.Push(card);
        Raise(n, k, opened);
        return card;
    }

    /// <summary>Side in screen pixels of an ad's close button: large enough for a child's finger.</summary>
    public const float CloseSide = 150f;

    internal const string VideoPicture = "ads/ad_film_strip", GamesPicture = "ads/ad_gamepad", ClosePicture = "ads/btn_close", DonePicture = "ads/btn_done";

    /// <summary>The close button of the top ad card (tests click it).</summary>
    public static DesktopOverlay.Button? CloseButton => DesktopOverlay.Current.Cards.LastOrDefault(c => c.FullScreen)?.Buttons.FirstOrDefault();
}
