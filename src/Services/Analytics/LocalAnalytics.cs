using Engine.Logging;
using Services.Recording;

namespace Services.Analytics;

/// <summary>One named, typed parameter of an analytics event: the value is a string, a double or a long.</summary>
public readonly record struct AnalyticsParameter(string Name, object Value)
{
    public static AnalyticsParameter Of(string name, string value) => new(name, value);
    public static AnalyticsParameter Of(string name, double value) => new(name, value);
    public static AnalyticsParameter Of(string name, long value) => new(name, value);
}

/// <summary>The analytics service: a dependency check, collection on or off, and events by name.</summary>
public interface IAnalytics
{
    /// <summary>Checks that the service can run; the task completes off the main thread with a status code (0 = available).</summary>
    Task<int> CheckDependenciesAsync();
    /// <summary>Brings the service up (the default app instance).</summary>
    void ObtainDefaultInstance();
    bool CollectionEnabled { get; }
    void SetCollectionEnabled(bool enabled);
    void LogEvent(string name);
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
}

/// <summary>
/// Analytics kept in the data folder: each event collected is a JSON line of analytics/events.jsonl.
/// Until collection has been switched on or off, events wait in memory (up to
/// <see cref="PendingCapacity"/>, with their own times) and are written when it is switched on;
/// switched off, they and every later event are dropped. The dependency check completes on a
/// worker thread after a short delay with the configured status.
/// </summary>
public sealed class LocalAnalytics : IAnalytics
{
    public const string FileName = "events.jsonl";
    private readonly JsonLinesWriter? _writer;
    private readonly int _dependencyStatus;
    private readonly TimeSpan _checkDelay;
    public const int PendingCapacity = 1000;
    private readonly List<(DateTime Utc, string Name, RecordField[] Fields)> _pending = new();
    private volatile bool _collection;
    private bool _decided;

    public LocalAnalytics(string? folder, EngineLog? log, int dependencyStatus = 0, TimeSpan? checkDelay = null, long rotateAtBytes = JsonLinesWriter.DefaultRotateAtBytes)
    {
        // Without a data folder nothing is kept on disk.
        _writer = folder is null ? null : new JsonLinesWriter(Path.Combine(folder, FileName), log, rotateAtBytes);
        _dependencyStatus = dependencyStatus;
        _checkDelay = checkDelay ?? TimeSpan.FromMilliseconds(50);
    }

    public string? FilePath => _writer?.Path;
    public bool CollectionEnabled => _collection;
    public bool InstanceObtained { get; private set; }
    public int Dropped { get; private set; }

    public async Task<int> CheckDependenciesAsync()
    {
        await Task.Delay(_checkDelay).ConfigureAwait(false);
        return _dependencyStatus;
    }

    public void ObtainDefaultInstance() => InstanceObtained = true;

    public void SetCollectionEnabled(bool enabled)
    {
        _collection = enabled;
        _decided = true;
        if (enabled)
            foreach (var (utc, name, fields) in _pending) _writer?.Append(name, fields, utc);
        else Dropped += _pending.Count;
        _pending.Clear();
    }

    public void LogEvent(string name) => LogEvent(name, Array.Empty<AnalyticsParameter>());

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var fields = new RecordField[parameters.Count];
        for (var i = 0; i < fields.Length; i++) fields[i] = new RecordField(parameters[i].Name, parameters[i].Value);
        if (_collection) _writer?.Append(name, fields);
        else if (!_decided && _pending.Count < PendingCapacity) _pending.Add((DateTime.UtcNow, name, fields));
        else Dropped++;
    }

}
