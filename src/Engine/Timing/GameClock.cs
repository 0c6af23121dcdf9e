namespace Engine.Timing;

/// <summary>Frame time of one runtime. All values in seconds.</summary>
public sealed class GameClock
{
    /// <summary>The longest frame the simulation accepts; a longer hitch is cut to this.</summary>
    public const float MaxFrameDelta = 1f / 3f;
    public const float FixedDelta = 1f / 60f;

    private float _timeScale = 1f;
    private double _accumulator;

    /// <summary>Measured duration of the last frame, not clamped.</summary>
    public float RealDelta { get; private set; }
    /// <summary>Last frame's duration clamped to <see cref="MaxFrameDelta"/>, ignoring the time scale.</summary>
    public float UnscaledDelta { get; private set; }
    /// <summary>Scaled frame delta; inside a physics step it is the fixed step.</summary>
    public float Delta => InFixedStep ? FixedDelta : UnscaledDelta * _timeScale;
    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public double FixedTime { get; private set; }
    public long FrameCount { get; private set; }
    public bool InFixedStep { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be zero or more.");
            _timeScale = value;
        }
    }

    internal void BeginFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0f) realDelta = 0f;
        RealDelta = realDelta;
        UnscaledDelta = MathF.Min(realDelta, MaxFrameDelta);
        FrameCount++;
        UnscaledTime += UnscaledDelta;
        var scaled = UnscaledDelta * _timeScale;
        Time += scaled;
        _accumulator += scaled;
    }

    /// <summary>True while a whole fixed step is owed; consumes it.</summary>
    internal bool TryBeginFixedStep()
    {
        if (_accumulator + TimeEpsilon.Seconds < FixedDelta) return false;
        _accumulator -= FixedDelta;
        if (_accumulator < 0) _accumulator = 0;
        FixedTime += FixedDelta;
        InFixedStep = true;
        return true;
    }

    internal void EndFixedStep() => InFixedStep = false;
}

/// <summary>Tolerance for comparing accumulated times, so 120 steps of 1/60 s make exactly 2 s.</summary>
public static class TimeEpsilon
{
    public const double Seconds = 1e-6;
}
