/*
 * Turns raw game settings into one checked object for the ad manager and the local ad network.
 * Read fills it: for each key a private Reader tries the player's value, then the shipped one,
 * then a fallback, and the results go into properties that can be set only while the object is
 * built. Ad-unit ids travel by position from the key table to the properties, so the two orders
 * must match. A bad value does not stop the reading: text ends as its fallback, empty unless one
 * is given, and a number as the ad network's default.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine.Logging;
using Game.platform;
using Services.Ads;

namespace Game.ads;

/// <summary>
/// The service keys, ad-unit ids, names and addresses the ad manager and analytics use, and the
/// tuning of the local ad network, read from the settings and checked. A value of the wrong form
/// (an id that is not 16 lowercase hex digits, a fill rate outside 0..1, ...) is refused with a log
/// line naming its key, and the shipped value is used instead.
/// </summary>
public sealed partial class AdSettings
{
    public const string MediationSdkKeyKey = "adMediationSdkKey";
    public const string AppKeyKey = "attributionAppKey";
    public const string MediationShortNameKey = "adMediationShortName";
    public const string MediationNameKey = "adMediationName";
    public const string ProbeAddressKey = "connectivityProbeAddress";
    /// <summary>
    /// Starts the keys of the local network's tuning. The per-format ones add the format's key and
    /// a field, as in "localAdNetwork.banner.fillRate".
    /// </summary>
    public const string NetworkPrefix = "localAdNetwork.";

    /// <summary>
    /// Order matters: Read looks the ids up in this order and assigns them by index, so 4 is the
    /// rewarded interstitial and 5 the rewarded video. A row inserted or moved here needs the same
    /// change to the indexes there.
    /// </summary>
    public static readonly (string Key, string Name)[] AdUnitKeys =
    [
        ("adUnitIdBanner", "small banner 1"), ("adUnitIdBanner2", "small banner 2"), ("adUnitIdMRec", "MRec"),
        ("adUnitIdInterstitial", "interstitial"), ("adUnitIdRewardedInterstitial", "rewarded interstitial"),
        ("adUnitIdRewarded", "rewarded video"), ("adUnitIdAppOpen", "app-open ad"),
    ];

    /// <summary>
    /// An empty string, not null, means that no usable value was found; the same holds for the
    /// other text properties.
    /// </summary>
    public string MediationSdkKey { get; private init; } = "";
    public string BannerAdUnitId { get; private init; } = "";
    public string Banner2AdUnitId { get; private init; } = "";
    public string MRecAdUnitId { get; private init; } = "";
    public string InterstitialAdUnitId { get; private init; } = "";
    public string RewardedinterstitialAdUnitId { get; private init; } = "";
    public string RewardedAdUnitId { get; private init; } = "";
    public string AppOpenAdUnitId { get; private init; } = "";
    public string AppKey { get; private init; } = "";
    /// <summary>The mediation service's short name, reported as mediation platform to attribution.</summary>
    public string MediationShortName { get; private init; } = "";
    /// <summary>Its full name, the "ad_platform" of "ad_impression".</summary>
    public string MediationName { get; private init; } = "";
    public string ProbeAddress { get; private init; } = "";
    public AdNetworkOptions Network { get; private init; } = AdNetworkOptions.Default;

    /// <summary>
    /// The anchors make the pattern cover the value from its start, so an id with a prefix is
    /// refused, as is one with uppercase digits.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{16}$")]
    private static partial Regex HexId();

    [GeneratedRegex("^[A-Za-z0-9_]{86}$")]
    private static partial Regex SdkKey();

    /// <summary>
    /// The seed comes from the caller and is passed on unchecked to the network options; everything
    /// else is read from the settings or the defaults.
    /// </summary>
    public static AdSettings Read(GameSettings settings, EngineLog log, int seed)
    {
        var r = new Reader(settings, log);
        string Id(string key) => r.Text(key, v => HexId().IsMatch(v), "is not 16 lowercase hexadecimal digits");
        var ids = AdUnitKeys.Select(k => Id(k.Key)).ToArray();
        var defaults = AdNetworkOptions.Default;
        var inventory = new Dictionary<AdFormatKind, FormatInventory>();
        // Walks the enum itself, so a newly added format gets an inventory entry without a change
        // here, though it needs its own arm in FormatKey to get its own keys.
        foreach (var kind in Enum.GetValues<AdFormatKind>())
        {
            var name = NetworkPrefix + FormatKey(kind);
            var d = defaults.InventoryOf(kind);
            inventory[kind] = new FormatInventory(
                r.Number(name + ".fillRate", d.FillRate, v => v is >= 0 and <= 1, "must lie in 0..1"),
                r.Number(name + ".loadDelaySeconds", d.LoadDelaySeconds, v => v is >= 0 and <= 600, "must lie in 0..600 seconds"));
        }
        // Minimum and maximum are checked one by one against 0..10 first; only then can their
        // order be compared.
        var min = r.Number(NetworkPrefix + "revenueMinUsd", defaults.RevenueMinUsd, v => v is >= 0 and <= 10, "must lie in 0..10 US dollars");
        var max = r.Number(NetworkPrefix + "revenueMaxUsd", defaults.RevenueMaxUsd, v => v is >= 0 and <= 10, "must lie in 0..10 US dollars");
        // Keeps minimum <= maximum for the options. With a minimum of 0.05 and a maximum of 0.02
        // the network gets 0.02..0.05. It also happens when only one of them is set and crosses
        // the other's shipped or default value.
        if (max < min)
        {
            log.Write(LogLevel.Warning, $"Setting '{NetworkPrefix}revenueMaxUsd' is below '{NetworkPrefix}revenueMinUsd'; the two are swapped.");
            (min, max) = (max, min);
        }
        // The names' length is counted after trimming, so a name of spaces only is refused, but
        // the stored text keeps its outer spaces. Only networkName passes a fallback to Text.
        return new AdSettings
        {
            MediationSdkKey = r.Text(MediationSdkKeyKey, v => SdkKey().IsMatch(v), "is not 86 letters, digits or underscores"),
            BannerAdUnitId = ids[0], Banner2AdUnitId = ids[1], MRecAdUnitId = ids[2], InterstitialAdUnitId = ids[3],
            RewardedinterstitialAdUnitId = ids[4], RewardedAdUnitId = ids[5], AppOpenAdUnitId = ids[6],
            AppKey = Id(AppKeyKey),
            MediationShortName = r.Text(MediationShortNameKey, v => v.Trim().Length is > 0 and <= 64, "must be a name of 1 to 64 characters"),
            MediationName = r.Text(MediationNameKey, v => v.Trim().Length is > 0 and <= 64, "must be a name of 1 to 64 characters"),
            ProbeAddress = r.Text(ProbeAddressKey, IsWebAddress, "is not an absolute http or https address"),
            Network = new AdNetworkOptions
            {
                Inventory = inventory,
                InitializeSeconds = r.Number(NetworkPrefix + "initializeSeconds", defaults.InitializeSeconds, v => v is >= 0 and <= 60, "must lie in 0..60 seconds"),
                RevenueMinUsd = min,
                RevenueMaxUsd = max,
                InterstitialCloseAfterSeconds = r.Number(NetworkPrefix + "interstitialCloseAfterSeconds", defaults.InterstitialCloseAfterSeconds, v => v is >= 0 and <= 60, "must lie in 0..60 seconds"),
                RewardedVideoSeconds = r.Number(NetworkPrefix + "rewardedVideoSeconds", defaults.RewardedVideoSeconds, v => v is >= 0.1 and <= 120, "must lie in 0.1..120 seconds"),
                AppOpenCloseAfterSeconds = r.Number(NetworkPrefix + "appOpenCloseAfterSeconds", defaults.AppOpenCloseAfterSeconds, v => v is >= 0 and <= 60, "must lie in 0..60 seconds"),
                UserGeography = (int)r.Number(NetworkPrefix + "userGeography", defaults.UserGeography, v => v is 0 or 1 or 2, "must be 0, 1 or 2"),
                NetworkName = r.Text(NetworkPrefix + "networkName", v => v.Trim().Length is > 0 and <= 64, "must be a name of 1 to 64 characters", defaults.NetworkName),
                Seed = seed,
            },
        };
    }

    /// <summary>
    /// These words are part of the setting keys: changing one makes Read miss existing settings and
    /// fall back without a log line. A kind without its own arm shares the "appOpen" keys.
    /// </summary>
    public static string FormatKey(AdFormatKind kind) => kind switch
    {
        AdFormatKind.Banner => "banner",
        AdFormatKind.MRec => "mrec",
        AdFormatKind.Interstitial => "interstitial",
        AdFormatKind.Rewarded => "rewarded",
        _ => "appOpen",
    };

    /// <summary>
    /// The scheme test is needed besides the parse, because ftp addresses and file paths can also
    /// parse as absolute.
    /// </summary>
    private static bool IsWebAddress(string v) =>
        Uri.TryCreate(v, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>Reads one value: the player's, else the shipped one, each checked; the first that passes wins.</summary>
    private sealed class Reader(GameSettings settings, EngineLog log)
    {
        public string Text(string key, Func<string, bool> valid, string problem, string fallback = "")
        {
            // The kind is tested before GetString, which throws on a number or an object. An
            // absent key skips Check and so logs no refusal.
            if (settings.TryGet(key, out var v) && Check(key, v, e => e.ValueKind == JsonValueKind.String && valid(e.GetString()!), problem))
                return v.GetString()!;
            // The shipped value passes the same test, but its failure is not logged here.
            if (settings.TryGetShipped(key, out var shipped) && shipped.ValueKind == JsonValueKind.String && valid(shipped.GetString()!))
                return shipped.GetString()!;
            if (fallback.Length == 0) log.Write(LogLevel.Error, $"Setting '{key}' has no usable value, so what it configures stays off.");
            return fallback;
        }

        /// <summary>
        /// Works like Text, but ends silently at the fallback, since a number has a default to run
        /// on.
        /// </summary>
        public double Number(string key, double fallback, Func<double, bool> valid, string problem)
        {
            // GetDouble throws on anything but a JSON number, hence the order. IsFinite refuses a
            // number too large for a double.
            static bool IsNumber(JsonElement e) => e.ValueKind == JsonValueKind.Number && double.IsFinite(e.GetDouble());
            if (settings.TryGet(key, out var v) && Check(key, v, e => IsNumber(e) && valid(e.GetDouble()), problem))
                return v.GetDouble();
            if (settings.TryGetShipped(key, out var shipped) && IsNumber(shipped) && valid(shipped.GetDouble()))
                return shipped.GetDouble();
            return fallback;
        }

        /// <summary>
        /// Each problem text is worded to follow "it": a fill rate of 1.5 logs "= 1.5 is refused:
        /// it must lie in 0..1".
        /// </summary>
        private bool Check(string key, JsonElement value, Func<JsonElement, bool> valid, string problem)
        {
            if (valid(value)) return true;
            // Keys are credentials of a kind: their values stay out of the log.
            var shown = key.EndsWith("Key", StringComparison.Ordinal) ? "(a value)" : value.ValueKind == JsonValueKind.String ? "\"" + Clip(value.GetString()!) + "\"" : Clip(value.GetRawText());
            log.Write(LogLevel.Warning, $"Setting '{key}' = {shown} is refused: it {problem}; the shipped value is used.");
            return false;
        }

        /// <summary>
        /// Keeps a long value from flooding the log: 41 characters or more become the first 40 and
        /// an ellipsis.
        /// </summary>
        private static string Clip(string s) => s.Length <= 40 ? s : s[..40].ToString(CultureInfo.InvariantCulture) + "…";
    }
}
