namespace Services.Ads;

/// <summary>The kinds of inventory the local network simulates, one per channel.</summary>
public enum AdFormatKind { Banner, MRec, Interstitial, Rewarded, AppOpen }

/// <summary>How one format's simulated inventory behaves: its load time and the share of loads that fill.</summary>
public sealed record FormatInventory(double FillRate, double LoadDelaySeconds);

/// <summary>Everything the local ad network is made from. Times are seconds of unscaled game time.</summary>
public sealed record AdNetworkOptions
{
    public static readonly AdNetworkOptions Default = new();

    public IReadOnlyDictionary<AdFormatKind, FormatInventory> Inventory { get; init; } = new Dictionary<AdFormatKind, FormatInventory>
    {
        [AdFormatKind.Banner] = new(0.9, 1.0),
        [AdFormatKind.MRec] = new(0.9, 1.5),
        [AdFormatKind.Interstitial] = new(0.85, 2.0),
        [AdFormatKind.Rewarded] = new(0.85, 2.5),
        [AdFormatKind.AppOpen] = new(0.8, 1.5),
    };
    /// <summary>Seconds to initialise the service.</summary>
    public double InitializeSeconds { get; init; } = 0.5;
    /// <summary>Revenue of one impression is drawn uniformly from this range, US dollars.</summary>
    public double RevenueMinUsd { get; init; } = 0.0005;
    public double RevenueMaxUsd { get; init; } = 0.02;
    /// <summary>Seconds before an interstitial's close button appears.</summary>
    public double InterstitialCloseAfterSeconds { get; init; } = 5;
    /// <summary>Length of a rewarded video; closed before the end, it pays nothing.</summary>
    public double RewardedVideoSeconds { get; init; } = 15;
    /// <summary>Seconds before an app-open card can be closed.</summary>
    public double AppOpenCloseAfterSeconds { get; init; } = 1;
    /// <summary>What the network reports as the user's consent-flow geography (0, 1 or 2).</summary>
    public int UserGeography { get; init; } = 2;
    /// <summary>The name the network gives itself in every ad record.</summary>
    public string NetworkName { get; init; } = "House";
    public int Seed { get; init; }

    public FormatInventory InventoryOf(AdFormatKind kind) =>
        Inventory.TryGetValue(kind, out var i) ? i : new FormatInventory(1.0, 1.0);

    public static string FormatName(AdFormatKind kind) => kind switch
    {
        AdFormatKind.Banner => "banner",
        AdFormatKind.MRec => "mrec",
        AdFormatKind.Interstitial => "interstitial",
        AdFormatKind.Rewarded => "rewarded video",
        _ => "app-open",
    };
}
