using Engine.Logging;
using Services.Recording;

namespace Services.Attribution;

/// <summary>How the attribution service starts; every option not named here stays off, zero or empty.</summary>
public sealed record AttributionOptions(bool DebugMode, bool Logging, bool GdprArea);

/// <summary>An ad click, fields in the order the service reports them.</summary>
public sealed record AdClickRecord(string AdPlatform, int AdType, string AdId, string MediationPlatform, IReadOnlyDictionary<string, object>? CustomProperties, string? CheckId);

/// <summary>An ad impression, fields in the order the service reports them; eCPM in the currency named.</summary>
public sealed record AdImpressionRecord(string AdPlatform, string MediationPlatform, string? AdAppId, string AdId, int AdType, double Ecpm, string CurrencyType, bool Rendered, IReadOnlyDictionary<string, object>? CustomProperties, string? CheckId);

/// <summary>The attribution service: initialisation, the GDPR area flag, named events, ad clicks and impressions.</summary>
public interface IAttribution
{
    void PreInitialize(string appKey);
    void Initialize(string appKey, AttributionOptions options);
    void SetGdprArea(bool inGdprArea);
    void TrackEvent(string name, IReadOnlyDictionary<string, object>? attributes);
    void TrackAdClick(AdClickRecord click);
    void TrackAdImpression(AdImpressionRecord impression);
}

/// <summary>
/// Attribution kept in the data folder: each record is a JSON line of analytics/attribution.jsonl,
/// its fields in the record's order. Until it has been initialised it reports nothing (a real
/// service would not know where to send), so nothing is written before then.
/// </summary>
public sealed class LocalAttribution : IAttribution
{
    public const string FileName = "attribution.jsonl";
    private readonly JsonLinesWriter? _writer;
    private readonly EngineLog? _log;

    public LocalAttribution(string? folder, EngineLog? log, long rotateAtBytes = JsonLinesWriter.DefaultRotateAtBytes)
    {
        // Without a data folder nothing is kept on disk.
        _writer = folder is null ? null : new JsonLinesWriter(Path.Combine(folder, FileName), log, rotateAtBytes);
        _log = log;
    }

    public string? FilePath => _writer?.Path;
    public string? PreInitializedKey { get; private set; }
    public string? AppKey { get; private set; }
    public AttributionOptions? Options { get; private set; }
    public bool GdprArea { get; private set; }
    public bool Initialized => AppKey is not null;
    /// <summary>Records not reported because the service was not initialised.</summary>
    public int Unreported { get; private set; }

    public void PreInitialize(string appKey) => PreInitializedKey = appKey;

    public void Initialize(string appKey, AttributionOptions options)
    {
        AppKey = appKey;
        Options = options;
        GdprArea = options.GdprArea;
        // The key is an identifier, not a secret, but it has no business in the log either.
        if (options.Logging) _log?.Write(LogLevel.Info, $"Attribution started (debug {(options.DebugMode ? "on" : "off")}, GDPR area {(options.GdprArea ? "on" : "off")}).");
        Write("initialize", [new("debug_mode", options.DebugMode), new("logging", options.Logging), new("gdpr_area", options.GdprArea)]);
    }

    public void SetGdprArea(bool inGdprArea)
    {
        GdprArea = inGdprArea;
        Write("gdpr_area", [new("gdpr_area", inGdprArea)]);
    }

    public void TrackEvent(string name, IReadOnlyDictionary<string, object>? attributes)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var fields = new List<RecordField>();
        if (attributes is not null)
            foreach (var (k, v) in attributes) fields.Add(new RecordField(k, v));
        Write(name, fields);
    }

    public void TrackAdClick(AdClickRecord c) => Write("ad_click",
    [
        new("ad_platform", c.AdPlatform), new("ad_type", c.AdType), new("ad_id", c.AdId),
        new("mediation_platform", c.MediationPlatform), new("custom_properties", Describe(c.CustomProperties)), new("check_id", c.CheckId),
    ]);

    public void TrackAdImpression(AdImpressionRecord i) => Write("ad_impression",
    [
        new("ad_platform", i.AdPlatform), new("mediation_platform", i.MediationPlatform), new("ad_app_id", i.AdAppId),
        new("ad_id", i.AdId), new("ad_type", i.AdType), new("ecpm", i.Ecpm), new("currency_type", i.CurrencyType),
        new("rendered", i.Rendered), new("custom_properties", Describe(i.CustomProperties)), new("check_id", i.CheckId),
    ]);

    private static string? Describe(IReadOnlyDictionary<string, object>? props) =>
        props is null ? null : string.Join(";", props.Select(p => p.Key + "=" + p.Value));

    private void Write(string name, IReadOnlyList<RecordField> fields)
    {
        if (!Initialized)
        {
            Unreported++;
            return;
        }
        _writer?.Append(name, fields);
    }

}
