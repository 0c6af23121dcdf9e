namespace Services;

/// <summary>
/// The events a service raises, held until the game's frame reaches the point where services
/// deliver. An event queued during frame N is delivered at that point of frame N+1 at the earliest,
/// so no handler ever runs inside the call that caused it, and the order is the order of raising.
/// Only the main thread queues and delivers.
/// </summary>
public sealed class EventQueue
{
    private readonly List<(long Frame, Action Deliver)> _pending = new();
    private readonly List<(long Frame, Action Deliver)> _due = new();
    private readonly Func<long> _frame;

    /// <param name="currentFrame">The number of the frame being run; events queued now carry it.</param>
    public EventQueue(Func<long> currentFrame) => _frame = currentFrame;

    public int Count => _pending.Count;

    public void Enqueue(Action deliver) => _pending.Add((_frame(), deliver));

    /// <summary>Delivers, in order, every event queued before <paramref name="frame"/>; errors go to <paramref name="onError"/>.</summary>
    public void Deliver(long frame, Action<Exception> onError)
    {
        _due.Clear();
        var keep = 0;
        for (var i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].Frame < frame) _due.Add(_pending[i]);
            else _pending[keep++] = _pending[i];
        }
        _pending.RemoveRange(keep, _pending.Count - keep);
        foreach (var (_, deliver) in _due)
        {
            try
            {
                deliver();
            }
            catch (Exception ex)
            {
                onError(ex);
            }
        }
        _due.Clear();
    }
}
