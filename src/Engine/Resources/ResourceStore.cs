using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Engine.Core;
using Engine.Logging;

namespace Engine.Resources;

/// <summary>
/// Resources by path: data assets are JSON files under the content folder ("Data/Guns/3" →
/// content/Data/Guns/3.json), templates come from code factories registered by path or by folder.
/// A missing or unreadable path yields null and a log line, never an exception.
/// </summary>
public sealed class ResourceStore
{
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Converters = { new JsonStringEnumConverter() },
    };

    // JsonOptions with a set of generated types ahead of reflection, one per set, so each type's
    // reading code is made once per process.
    private static readonly ConditionalWeakTable<IJsonTypeInfoResolver, JsonSerializerOptions> s_optionsWithTypes = new();

    /// <summary>
    /// <see cref="JsonOptions"/> reading the types <paramref name="types"/> knows (a source-generated
    /// context) through its generated code and any other type by reflection, as before. Reflection
    /// builds each type's reader in the first read, unoptimised: for a game process that lives
    /// seconds, that was most of reading its content.
    /// </summary>
    public static JsonSerializerOptions JsonOptionsWith(IJsonTypeInfoResolver? types) =>
        types is null ? JsonOptions : s_optionsWithTypes.GetValue(types, t => new JsonSerializerOptions(JsonOptions)
        {
            TypeInfoResolver = JsonTypeInfoResolver.Combine(t, new DefaultJsonTypeInfoResolver()),
        });

    /// <summary>The data asset types read without reflection (see <see cref="JsonOptionsWith"/>); null reads every type by reflection.</summary>
    public IJsonTypeInfoResolver? JsonTypes { get; set; }

    private readonly GameRuntime _runtime;
    private readonly Dictionary<string, Func<SceneObject?>> _templates = new(StringComparer.Ordinal);
    // Each folder's factory in steps (a plain factory is one step); see RegisterTemplateFolderInSteps.
    private readonly List<(string Folder, Func<string, IEnumerable<SceneObject?>> Factory, bool Large)> _folders = new();
    // Paths of cached templates from large folders, least recently used first.
    private readonly LinkedList<string> _largeTemplates = new();

    /// <summary>
    /// How many templates of large folders stay cached together: the one loaded last. A generated
    /// level is megabytes and a run uses one, so it serves a restart or a return to the level just
    /// played without regenerating it; a second one kept beside it (the previous level, while both
    /// fitted a byte budget) made the heap follow which levels happened to be played last, by
    /// about a quarter of it over an hour's play, for a step back that is rare.
    /// </summary>
    public const int LargeTemplatesKept = 1;

    // Estimated bytes of each cached template of a large folder.
    private readonly Dictionary<string, long> _largeBytes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject?> _templateCache = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, Type), object?> _dataCache = new();
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);

    internal ResourceStore(GameRuntime runtime, string? contentRoot)
    {
        _runtime = runtime;
        ContentRoot = contentRoot;
    }

    /// <summary>The content folder, or null when the runtime has none (pure code tests).</summary>
    public string? ContentRoot { get; }

    public void RegisterTemplate(string path, Func<SceneObject?> factory) => _templates[path] = factory;

    /// <summary>
    /// Registers a factory for every path under a folder; it receives the rest of the path. Templates
    /// of a <paramref name="large"/> folder share a cache of at most <see cref="LargeTemplatesKept"/>:
    /// when another is built, the least recently loaded ones are destroyed.
    /// </summary>
    public void RegisterTemplateFolder(string folder, Func<string, SceneObject?> factory, bool large = false) =>
        RegisterTemplateFolderInSteps(folder, rest => OneStep(() => factory(rest)), large);

    /// <summary>
    /// As <see cref="RegisterTemplateFolder"/>, for a factory that builds in steps: it yields null
    /// after each share of the work and the template last. <see cref="LoadTemplateInSteps"/> runs
    /// one step a call, so a long build can be spread over frames; <see cref="LoadTemplate"/> runs
    /// them all at once.
    /// </summary>
    public void RegisterTemplateFolderInSteps(string folder, Func<string, IEnumerable<SceneObject?>> factory, bool large = false)
    {
        if (!folder.EndsWith('/')) folder += "/";
        _folders.Add((folder, factory, large));
    }

    private static IEnumerable<SceneObject?> OneStep(Func<SceneObject?> factory)
    {
        yield return factory();
    }

    /// <summary>The template at a path, built once and cached; null when no factory makes it.</summary>
    public SceneObject? LoadTemplate(string path)
    {
        if (TryCached(path, out var cached)) return cached;
        SceneObject? result = null;
        if (FactoryFor(path, out var large) is { } factory)
        {
            using var steps = factory().GetEnumerator();
            while (Step(path, steps, ref result)) { }
        }
        return Store(path, result, large);
    }

    /// <summary>
    /// Builds the template at a path one step per item enumerated, each inside a template build
    /// (so nothing it makes joins a scene, even between steps), and caches it at the end; nothing
    /// when it is cached already. <see cref="LoadTemplate"/> then returns it.
    /// </summary>
    public IEnumerable<object?> LoadTemplateInSteps(string path)
    {
        if (TryCached(path, out _) || FactoryFor(path, out var large) is not { } factory) yield break;
        SceneObject? result = null;
        using (var steps = factory().GetEnumerator())
            while (Step(path, steps, ref result))
                yield return null;
        Store(path, result, large);
    }

    private bool TryCached(string path, out SceneObject? cached)
    {
        if (!_templateCache.TryGetValue(path, out cached) || (cached is not null && cached.IsDestroyed)) return false;
        if (_largeTemplates.Remove(path)) _largeTemplates.AddLast(path);
        return true;
    }

    private Func<IEnumerable<SceneObject?>>? FactoryFor(string path, out bool large)
    {
        large = false;
        if (_templates.TryGetValue(path, out var f)) return () => OneStep(f);
        foreach (var (folder, ff, big) in _folders)
            if (path.StartsWith(folder, StringComparison.Ordinal))
            {
                var rest = path[folder.Length..];
                large = big;
                return () => ff(rest);
            }
        return null;
    }

    // One step of a build; false once none is left or one threw (logged; the build then makes nothing).
    private bool Step(string path, IEnumerator<SceneObject?> steps, ref SceneObject? result)
    {
        try
        {
            var more = false;
            SceneObject? made = null;
            _runtime.BuildTemplate(() =>
            {
                more = steps.MoveNext();
                made = more ? steps.Current : null;
                return null;
            });
            if (made is not null) result = made;
            return more;
        }
        catch (Exception ex)
        {
            _runtime.Log.Write(LogLevel.Error, $"Template {path} failed to build: {ex.GetType().Name}: {ex.Message}");
            result = null;
            return false;
        }
    }

    private SceneObject? Store(string path, SceneObject? result, bool large)
    {
        if (result is null) ReportMissing("template", path);
        _templateCache[path] = result;
        if (large && result is not null) KeepFewLarge(path, result);
        return result;
    }

    private void KeepFewLarge(string path, SceneObject template)
    {
        _largeTemplates.Remove(path);
        _largeTemplates.AddLast(path);
        _largeBytes[path] = TemplateSize.Estimate(template);
        while (_largeTemplates.Count > LargeTemplatesKept)
        {
            var oldest = _largeTemplates.First!.Value;
            _largeTemplates.RemoveFirst();
            _largeBytes.Remove(oldest);
            if (_templateCache.Remove(oldest, out var evicted) && evicted is { IsDestroyed: false }) SceneObject.Destroy(evicted);
        }
    }

    /// <summary>Estimated bytes of the templates of large folders cached now.</summary>
    public long LargeBytesKept()
    {
        long total = 0;
        foreach (var bytes in _largeBytes.Values) total += bytes;
        return total;
    }

    /// <summary>True when the template at a path has been built and is cached, so loading it costs nothing.</summary>
    public bool IsTemplateBuilt(string path) => _templateCache.TryGetValue(path, out var cached) && cached is { IsDestroyed: false };

    /// <summary>True when a factory claims the path (it may still build nothing).</summary>
    public bool HasTemplateFactory(string path)
    {
        if (_templates.ContainsKey(path)) return true;
        foreach (var (folder, _, _) in _folders) if (path.StartsWith(folder, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>A data asset at a path, read once and cached (callers share the instance).</summary>
    public T? LoadData<T>(string path) where T : class
    {
        if (_dataCache.TryGetValue((path, typeof(T)), out var cached)) return (T?)cached;
        T? result = null;
        var file = DataFilePath(path);
        if (file is not null && File.Exists(file))
        {
            try
            {
                var text = Utf8File.Read(file);
                result = JsonSerializer.Deserialize<T>(text, JsonOptionsWith(JsonTypes));
                if (result is IValidatedData checkedData && checkedData.FirstProblem() is var (at, reason))
                {
                    _runtime.Log.Write(LogLevel.Error, $"Data asset {path} cannot be used: {file}:{JsonLines.LineOf(text, at)?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "?"}: {reason} (at {at})");
                    result = null;
                }
            }
            catch (TextFileException ex)
            {
                _runtime.Log.Write(LogLevel.Error, $"Data asset {path} cannot be read: {file}: {ex.Message}");
            }
            catch (JsonException ex)
            {
                _runtime.Log.Write(LogLevel.Error, $"Data asset {path} cannot be read: {JsonProblem.InFile(file, ex)}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                _runtime.Log.Write(LogLevel.Error, $"Data asset {path} cannot be read: {file}: {ex.Message}");
            }
        }
        if (result is null) ReportMissing("data asset", path);
        _dataCache[(path, typeof(T))] = result;
        return result;
    }

    /// <summary>Places a data asset made in code at a path, ahead of any file.</summary>
    public void RegisterData<T>(string path, T asset) where T : class => _dataCache[(path, typeof(T))] = asset;

    public string? DataFilePath(string path)
    {
        if (ContentRoot is null) return null;
        if (path.Contains("..", StringComparison.Ordinal) || System.IO.Path.IsPathRooted(path)) return null;
        return System.IO.Path.Combine(ContentRoot, path.Replace('/', System.IO.Path.DirectorySeparatorChar) + ".json");
    }

    private void ReportMissing(string kind, string path)
    {
        if (_reportedMissing.Add(kind + ":" + path))
            _runtime.Log.Write(LogLevel.Warning, $"No {kind} at resource path {path}.");
    }

    /// <summary>Finds the content folder: beside the program, or in a parent folder while developing.</summary>
    public static string? LocateContentRoot(string? start = null)
    {
        var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory);
        for (var d = dir; d is not null; d = d.Parent)
        {
            var candidate = System.IO.Path.Combine(d.FullName, "content");
            if (File.Exists(System.IO.Path.Combine(candidate, "settings.json"))) return candidate;
        }
        return null;
    }
}
