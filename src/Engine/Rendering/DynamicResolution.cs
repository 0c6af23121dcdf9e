namespace Engine.Rendering;

/// <summary>
/// Chooses the 3D pass's render scale from the measured frame times so a frame stays within its
/// budget: when most recent frames run over it, lower; when they would still leave room at the
/// scale above, one step back up, never above the quality level's own scale (the ceiling) nor
/// below <see cref="Floor"/>.
/// </summary>
/// <remarks>
/// The first step below the ceiling goes straight to the floor: leaving the ceiling adds the
/// stretch of the 3D over the window, a full-window pass of its own, which under software GL only a
/// large cut in pixels pays for (at 0.75 of the width and height a frame cost as much as at full
/// scale, at 0.6 a tenth less). From there it climbs back by <see cref="Step"/> while there is
/// room, and from a scale between the two it steps down by <see cref="Step"/> again.
/// <para>
/// Hysteresis keeps it from pumping: it steps down on half a second of frames mostly over the
/// budget, but steps up only after two seconds in which nearly every frame, scaled by the pixels
/// the scale above would add, would still fit within <see cref="RaiseShare"/> of the budget. The
/// pixel count is a pessimistic guess (part of a frame does not grow with its pixels), so a step up
/// that was allowed seldom needs taking back. Each change starts the count afresh, since frames at
/// the old scale say little about the new one. A lone long frame (a scene load, a collection)
/// moves nothing.
/// </para>
/// <para>
/// A step down has to pay: when the median frame of the half second after it is more than
/// <see cref="PayShare"/> of the one before, the frame is not bound by its pixels (a busy machine,
/// a heavy game frame), so the scale goes back where it was and no step down is tried for
/// <see cref="HoldOffFrames"/> frames, twice as long after each further step in a row that did not pay.
/// </para>
/// </remarks>
public sealed class DynamicResolution
{
    /// <summary>The frame budget of 60 frames a second, in milliseconds.</summary>
    public const double SixtyFpsBudgetMs = 1000.0 / 60.0;
    /// <summary>Frames looked at before stepping down, and how many of them must be over the budget.</summary>
    public const int LowerWindow = 30, LowerWhenOver = 20;
    /// <summary>Frames looked at before stepping up, and how many of them may lack the room.</summary>
    public const int RaiseWindow = 120, RaiseDespiteMisses = 6;
    /// <summary>Share of the budget a frame at the scale above is to fit in for a step up.</summary>
    public const double RaiseShare = 0.85;
    /// <summary>Share of the median frame before a step down that the median after it is to be within, for the step to be kept.</summary>
    public const double PayShare = 0.93;
    /// <summary>Frames without a step down after one that did not pay (ten seconds at 60 fps), doubled for each further one in a row.</summary>
    public const int HoldOffFrames = 600;

    private readonly double[] _recent = new double[RaiseWindow];
    private readonly double[] _sorted = new double[LowerWindow];
    /// <summary>Median frame of the window that led to the last step down; 0 once that step was judged.</summary>
    private double _beforeStepMs;
    private int _holdOff;
    private int _unpaidInRow;
    private int _stepsBeforeDrop;
    private int _next;
    private int _count;
    private int _steps;
    private float _ceiling = 1f;

    /// <param name="budgetMs">Frame time to hold, in milliseconds.</param>
    /// <param name="floor">Lowest scale it goes to (0.1..1).</param>
    /// <param name="step">Scale given up per step (0.01..0.5).</param>
    public DynamicResolution(double budgetMs = SixtyFpsBudgetMs, float floor = 0.6f, float step = 0.1f)
    {
        if (!(budgetMs > 0 && double.IsFinite(budgetMs))) throw new ArgumentOutOfRangeException(nameof(budgetMs), budgetMs, "The frame budget must be a positive number of milliseconds.");
        if (!(floor is >= 0.1f and <= 1f)) throw new ArgumentOutOfRangeException(nameof(floor), floor, "The lowest render scale must be from 0.1 to 1.");
        if (!(step is >= 0.01f and <= 0.5f)) throw new ArgumentOutOfRangeException(nameof(step), step, "The step must be from 0.01 to 0.5.");
        BudgetMs = budgetMs;
        Floor = floor;
        Step = step;
    }

    public double BudgetMs { get; }
    public float Floor { get; }
    public float Step { get; }

    /// <summary>The scale chosen by the last <see cref="Update"/> (the ceiling before any).</summary>
    public float Scale => ScaleAt(_steps);

    /// <summary>
    /// Takes the time of the frame just finished (drawn at <see cref="Scale"/>) and returns the scale
    /// for the next one.
    /// </summary>
    /// <param name="frameMs">Milliseconds the frame kept the machine busy, any wait for the frame cap left out.</param>
    /// <param name="ceiling">The quality level's own scale (0.1..1): the most the next frame may get.</param>
    public float Update(double frameMs, float ceiling)
    {
        if (!(frameMs >= 0 && double.IsFinite(frameMs))) throw new ArgumentOutOfRangeException(nameof(frameMs), frameMs, "A frame time must be a finite number of milliseconds, not negative.");
        if (!(ceiling is >= 0.1f and <= 1f)) throw new ArgumentOutOfRangeException(nameof(ceiling), ceiling, "The render scale ceiling must be from 0.1 to 1.");
        if (ceiling != _ceiling)
        {
            // Another quality level: its frames cost differently, so start over from its own scale.
            _ceiling = ceiling;
            _steps = 0;
            _beforeStepMs = 0;
            _holdOff = 0;
            _unpaidInRow = 0;
            Restart();
            return Scale;
        }

        _recent[_next] = frameMs;
        _next = (_next + 1) % RaiseWindow;
        if (_count < RaiseWindow) _count++;
        if (_holdOff > 0) _holdOff--;

        if (_beforeStepMs > 0 && _count == LowerWindow)
        {
            var paid = MedianOfLatest() <= _beforeStepMs * PayShare;
            _beforeStepMs = 0;
            if (!paid)
            {
                _steps = _stepsBeforeDrop;
                _holdOff = HoldOffFrames << Math.Min(_unpaidInRow, 6);
                _unpaidInRow++;
                Restart();
                return Scale;
            }
            _unpaidInRow = 0;
        }
        if (_count >= LowerWindow && _holdOff == 0 && ScaleAt(_steps + 1) < Scale && CountOver(LowerWindow, BudgetMs) >= LowerWhenOver)
        {
            _beforeStepMs = MedianOfLatest();
            _stepsBeforeDrop = _steps;
            _steps = _steps == 0 ? StepsToFloor() : _steps + 1;
            Restart();
        }
        else if (_steps > 0 && _count >= RaiseWindow)
        {
            var grow = ScaleAt(_steps - 1) / Scale;
            var limit = BudgetMs * RaiseShare / (grow * grow);
            if (CountOver(RaiseWindow, limit) <= RaiseDespiteMisses)
            {
                _steps--;
                Restart();
            }
        }
        return Scale;
    }

    /// <summary>The scale <paramref name="steps"/> below the ceiling, held at the floor (or at the ceiling when that is lower still).</summary>
    /// <remarks>Rounded to thousandths, so 1 − 4 × 0.1 is the floor of 0.6 and not a step above it.</remarks>
    private float ScaleAt(int steps) => MathF.Min(_ceiling, MathF.Max(Floor, MathF.Round(_ceiling - steps * Step, 3)));

    private int StepsToFloor() => Math.Max(0, (int)MathF.Ceiling((_ceiling - Floor) / Step - 1e-3f));

    /// <summary>How many of the latest <paramref name="frames"/> frames took longer than <paramref name="ms"/>.</summary>
    private int CountOver(int frames, double ms)
    {
        var n = 0;
        for (var i = 1; i <= frames; i++)
            if (_recent[(_next - i + RaiseWindow) % RaiseWindow] > ms) n++;
        return n;
    }

    private double MedianOfLatest()
    {
        for (var i = 0; i < LowerWindow; i++) _sorted[i] = _recent[(_next - 1 - i + RaiseWindow) % RaiseWindow];
        Array.Sort(_sorted);
        return (_sorted[LowerWindow / 2 - 1] + _sorted[LowerWindow / 2]) / 2;
    }

    private void Restart()
    {
        _count = 0;
        _next = 0;
    }
}
