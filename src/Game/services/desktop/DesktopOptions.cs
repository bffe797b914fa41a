using System.Globalization;
using Engine;

namespace Game.Desktop;

public enum AdNetwork { Admob, Vungle, Chartboost }
public enum AdKind { Banner, Interstitial, Rewarded, Crosspromo }
public enum CallbackThread { Main, Worker }
public enum PermissionAnswer { Grant, Deny, Ask }

/// <summary>A yes/no plan: always, never, or a sequence whose last answer repeats.</summary>
public sealed class FillPlan
{
    private readonly bool[] _answers;
    private int _next;

    private FillPlan(bool[] answers) { _answers = answers.Length == 0 ? new[] { true } : answers; }

    public static FillPlan Always => new(new[] { true });
    public static FillPlan Never => new(new[] { false });
    public static FillPlan Sequence(params bool[] answers) => new((bool[])answers.Clone());

    /// <summary>Parses "always", "never" or a comma list of yes/no (y, n, 1, 0, true, false, fill, none).</summary>
    public static FillPlan Parse(string text)
    {
        var t = text.Trim().ToLowerInvariant();
        if (t is "always") return Always;
        if (t is "never") return Never;
        var parts = t.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) throw new FormatException($"empty plan '{text}'");
        return new FillPlan(parts.Select(p => p switch
        {
            "y" or "yes" or "1" or "true" or "fill" => true,
            "n" or "no" or "0" or "false" or "none" => false,
            _ => throw new FormatException($"'{p}' is not yes or no"),
        }).ToArray());
    }

    /// <summary>The next answer; the last one repeats once the sequence is used up.</summary>
    public bool Next()
    {
        lock (_answers)
        {
            var a = _answers[Math.Min(_next, _answers.Length - 1)];
            if (_next < _answers.Length) _next++;
            return a;
        }
    }

    public FillPlan Clone() => new((bool[])_answers.Clone());
    public override string ToString() => string.Join(",", _answers.Select(a => a ? "yes" : "no"));
}

/// <summary>How one simulated network serves one kind of ad.</summary>
public sealed class AdServeOptions
{
    public FillPlan Fill = FillPlan.Always;
    /// <summary>Seconds of real time from a load request to its answer.</summary>
    public double Latency = 1.0;
    public string FailureMessage = "No fill";
    public CallbackThread Thread = CallbackThread.Main;
    /// <summary>Whether a shown ad fails to show (rewarded ads report it).</summary>
    public FillPlan ShowFailure = FillPlan.Never;

    public AdServeOptions Clone() => new() { Fill = Fill.Clone(), Latency = Latency, FailureMessage = FailureMessage, Thread = Thread, ShowFailure = ShowFailure.Clone() };
}

/// <summary>
/// Settings of the desktop stand-ins for the phone's native side and the ad networks. <see cref="Configure"/> takes the
/// command line once; each runtime starts from a copy of that (<see cref="Current"/>), so tests start from defaults.
/// </summary>
public sealed class DesktopOptions
{
    public static readonly (AdNetwork network, AdKind kind)[] Served =
    {
        (AdNetwork.Admob, AdKind.Banner), (AdNetwork.Admob, AdKind.Interstitial), (AdNetwork.Admob, AdKind.Rewarded),
        (AdNetwork.Vungle, AdKind.Interstitial), (AdNetwork.Vungle, AdKind.Rewarded), (AdNetwork.Chartboost, AdKind.Crosspromo),
    };

    public readonly Dictionary<(AdNetwork, AdKind), AdServeOptions> Ads = Served.ToDictionary(s => s, _ => new AdServeOptions());
    /// <summary>Fake ad ids per ad kind, in the comma-separated forms the ad layer parses; "" means none.</summary>
    public readonly Dictionary<AdType, string> AdIds = new()
    {
        [AdType.AdTypeBannerAds] = "desktop-banner-0001",
        [AdType.AdTypeInterstitialAds] = "desktop-interstitial-0001,desktop-rewarded-0001",
        [AdType.AdTypeRewardedAds] = "desktop-vungle-app,DESKTOP_REWARD-0001,DESKTOP_INTER-0001",
        [AdType.AdTypeCrosspromoAds] = "desktop-crosspromo-app,desktop-crosspromo-signature",
    };
    /// <summary>Seconds of real time before a shown ad's close button appears.</summary>
    public double CloseAfter = 3.0;
    /// <summary>Seconds of real time a rewarded ad must stay up to count as watched.</summary>
    public double RewardAfter = 5.0;
    public bool DebugMode;
    public string TestDeviceId = "";
    public PermissionAnswer Permission = PermissionAnswer.Grant;
    /// <summary>External storage root; null means the user's pictures folder.</summary>
    public string? PicturesDir;
    /// <summary>Where rating sends the player; empty shows a toast instead.</summary>
    public string RatingUrl = "";
    /// <summary>Recipient of shared pictures' mails (may be empty).</summary>
    public string ShareAddress = "";

    public AdServeOptions For(AdNetwork n, AdKind k) => Ads.TryGetValue((n, k), out var o) ? o : Ads[(n, k)] = new AdServeOptions();

    public DesktopOptions Clone()
    {
        var c = new DesktopOptions
        {
            CloseAfter = CloseAfter, RewardAfter = RewardAfter, DebugMode = DebugMode, TestDeviceId = TestDeviceId,
            Permission = Permission, PicturesDir = PicturesDir, RatingUrl = RatingUrl, ShareAddress = ShareAddress,
        };
        foreach (var kv in Ads) c.Ads[kv.Key] = kv.Value.Clone();
        foreach (var kv in AdIds) c.AdIds[kv.Key] = kv.Value;
        return c;
    }

    // ---------------------------------------------------------------- process-wide
    private static DesktopOptions s_configured = new();
    private static DesktopOptions? s_current;

    static DesktopOptions() { Runtime.CurrentChanged += () => s_current = null; }

    /// <summary>The options of the current runtime (a copy of the configured ones).</summary>
    public static DesktopOptions Current => s_current ??= s_configured.Clone();

    /// <summary>Takes the command line (see <see cref="Parse"/>); answers the arguments it did not know and the errors it found.</summary>
    public static (List<string> rest, List<string> errors) Configure(string[] args)
    {
        var o = new DesktopOptions();
        var r = o.Parse(args);
        s_configured = o;
        s_current = null;
        return r;
    }

    public const string Usage =
        "  --ads-fill [TARGET=]PLAN        ad fill: always, never or a yes/no sequence (e.g. no,yes)\n" +
        "  --ads-latency [TARGET=]SECONDS  load latency (default 1)\n" +
        "  --ads-fail-message [TARGET=]TEXT\n" +
        "  --ads-show-fail [TARGET=]PLAN   whether shown ads fail to show\n" +
        "  --ads-thread [TARGET=]main|worker  thread of network callbacks\n" +
        "  --ads-close-after SECONDS       when a shown ad's close button appears (default 3)\n" +
        "  --ads-reward-after SECONDS      how long a rewarded ad must be watched (default 5)\n" +
        "  --ad-id KIND=ID                 ad id string for 2720, 2722, 2724, 2725 (or their names); empty for none\n" +
        "  --debug-native                  the native side reports debug mode\n" +
        "  --test-device-id ID\n" +
        "  --permission grant|deny|ask\n" +
        "  --pictures-dir DIR              external storage root (default: the user's pictures folder)\n" +
        "  --rate-url URL                  http(s) address opened by rating\n" +
        "  --share-address ADDRESS         recipient of shared pictures\n" +
        "  TARGET: admob, admob.banner, admob.interstitial, admob.rewarded, vungle, vungle.interstitial,\n" +
        "          vungle.rewarded, chartboost, chartboost.crosspromo; none means all.";

    /// <summary>Reads the options it knows into this object.</summary>
    public (List<string> rest, List<string> errors) Parse(string[] args)
    {
        var rest = new List<string>();
        var errors = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 >= args.Length) throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            try
            {
                switch (a)
                {
                    case "--ads-fill": ForTargets(Value(), (o, v) => o.Fill = FillPlan.Parse(v)); break;
                    case "--ads-show-fail": ForTargets(Value(), (o, v) => o.ShowFailure = FillPlan.Parse(v)); break;
                    case "--ads-latency": ForTargets(Value(), (o, v) => o.Latency = Seconds(v)); break;
                    case "--ads-fail-message": ForTargets(Value(), (o, v) => o.FailureMessage = v); break;
                    case "--ads-thread": ForTargets(Value(), (o, v) => o.Thread = Named<CallbackThread>(v)); break;
                    case "--ads-close-after": CloseAfter = Seconds(Value()); break;
                    case "--ads-reward-after": RewardAfter = Seconds(Value()); break;
                    case "--ad-id": SetAdId(Value()); break;
                    case "--debug-native": DebugMode = true; break;
                    case "--test-device-id": TestDeviceId = Value(); break;
                    case "--permission": Permission = Named<PermissionAnswer>(Value()); break;
                    case "--pictures-dir": PicturesDir = Value(); break;
                    case "--rate-url": RatingUrl = Value(); break;
                    case "--share-address": ShareAddress = Value(); break;
                    default: rest.Add(a); break;
                }
            }
            catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
            {
                errors.Add($"{a}: {e.Message}");
            }
        }
        return (rest, errors);
    }

    /// <summary>One of the enum's names (any case); numbers and comma lists are refused.</summary>
    private static T Named<T>(string v) where T : struct, Enum
    {
        foreach (var name in Enum.GetNames<T>())
            if (string.Equals(name, v.Trim(), StringComparison.OrdinalIgnoreCase)) return Enum.Parse<T>(name);
        throw new FormatException($"'{v}' is not one of {string.Join(", ", Enum.GetNames<T>().Select(n => n.ToLowerInvariant()))}");
    }

    private static double Seconds(string v)
    {
        var s = double.Parse(v, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (s < 0 || double.IsNaN(s) || double.IsInfinity(s)) throw new FormatException($"'{v}' is not a number of seconds");
        return s;
    }

    private void SetAdId(string spec)
    {
        var eq = spec.IndexOf('=');
        if (eq <= 0) throw new FormatException("expected KIND=ID");
        var k = spec[..eq].Trim();
        var kinds = string.Join(", ", AdIds.Keys.Select(a => $"{(int)a} ({a})"));
        AdType? type = int.TryParse(k, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? (AdType)n
            : Enum.GetNames<AdType>().FirstOrDefault(name => string.Equals(name, k, StringComparison.OrdinalIgnoreCase)) is { } named ? Enum.Parse<AdType>(named) : null;
        if (type is not { } t || !AdIds.ContainsKey(t)) throw new FormatException($"'{k}' is not an ad kind with an id: {kinds}");
        AdIds[t] = spec[(eq + 1)..];
    }

    /// <summary>Applies "TARGET=VALUE" (or a bare VALUE for every network and kind).</summary>
    private void ForTargets(string spec, Action<AdServeOptions, string> set)
    {
        var eq = spec.IndexOf('=');
        var target = eq > 0 ? spec[..eq].Trim().ToLowerInvariant() : "";
        var value = eq > 0 ? spec[(eq + 1)..] : spec;
        bool Matches((AdNetwork network, AdKind kind) s) => target == "" || target == Name(s.network) || target == Name(s.network) + "." + Name(s.kind);
        // Not a known target: the whole text is the value (a failure message may hold '=').
        if (target != "" && !Served.Any(Matches)) { target = ""; value = spec; }
        var hits = Served.Where(Matches).ToList();
        foreach (var h in hits) set(For(h.network, h.kind), value);
    }

    private static string Name<T>(T e) where T : struct, Enum => e.ToString().ToLowerInvariant();
}
