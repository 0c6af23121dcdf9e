namespace Engine.Logging;

/// <summary>
/// A log sink for work done before the runtime's log exists (opening the profile): lines are kept
/// until <see cref="AttachTo"/> writes them into the log, and then go straight to it.
/// </summary>
public sealed class LogRelay
{
    private readonly List<(LogLevel Level, string Message)> _early = new();
    private EngineLog? _target;

    public void Write(LogLevel level, string message)
    {
        if (_target is not null) _target.Write(level, message);
        else _early.Add((level, message));
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Early => _early;

    public void AttachTo(EngineLog log)
    {
        _target = log;
        foreach (var (level, message) in _early) log.Write(level, message);
        _early.Clear();
    }
}
