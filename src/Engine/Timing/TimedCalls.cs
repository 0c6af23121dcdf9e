using System.Reflection;
using Engine.Core;

namespace Engine.Timing;

/// <summary>
/// Calls a component's method by name after a delay, once or repeatedly, in scaled time. A call
/// keeps its schedule while its component is disabled or its object inactive, and dies with the
/// component.
/// </summary>
public sealed class TimedCalls
{
    private readonly GameRuntime _runtime;
    private readonly PriorityQueue<Entry, (double Due, long Seq)> _queue = new();
    private readonly Dictionary<Component, List<Entry>> _byComponent = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<(Type, string), MethodInfo> s_methods = new();
    private long _seq;
    private int _cancelledQueued;

    internal TimedCalls(GameRuntime runtime) => _runtime = runtime;

    public int Count { get; private set; }

    internal void Schedule(Component owner, string methodName, float delay, float period)
    {
        if (owner.IsDestroyed) return;
        var method = Resolve(owner.GetType(), methodName);
        var entry = new Entry(owner, methodName, method, period, _runtime.Clock.Time + Math.Max(0f, delay), ++_seq);
        if (!_byComponent.TryGetValue(owner, out var list)) _byComponent[owner] = list = new List<Entry>(2);
        list.Add(entry);
        _queue.Enqueue(entry, (entry.Due, entry.Seq));
        Count++;
    }

    internal void Cancel(Component owner, string methodName)
    {
        if (!_byComponent.TryGetValue(owner, out var list)) return;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].Name != methodName) continue;
            Drop(list[i]);
            list.RemoveAt(i);
            Count--;
        }
        if (list.Count == 0) _byComponent.Remove(owner);
        CompactIfMostlyCancelled();
    }

    internal void CancelAll(Component owner)
    {
        if (!_byComponent.Remove(owner, out var list)) return;
        foreach (var e in list) Drop(e);
        Count -= list.Count;
        CompactIfMostlyCancelled();
    }

    // A cancelled call waits in the queue until its time comes; it lets go of its component at
    // once, so a destroyed component (and the scene its object links to) is not kept for the
    // length of its delay.
    private void Drop(Entry e)
    {
        e.Cancel();
        _cancelledQueued++;
    }

    // Cancelled calls of long delays would pile up in the queue; once they outnumber the live
    // ones it is rebuilt from the live calls alone (same keys, so the same order).
    private void CompactIfMostlyCancelled()
    {
        if (_cancelledQueued <= Math.Max(64, Count)) return;
        _queue.Clear();
        foreach (var list in _byComponent.Values)
            foreach (var e in list) _queue.Enqueue(e, (e.Due, e.Seq));
        _cancelledQueued = 0;
    }

    internal bool IsScheduled(Component owner, string methodName)
    {
        if (!_byComponent.TryGetValue(owner, out var list)) return false;
        foreach (var e in list) if (e.Name == methodName) return true;
        return false;
    }

    internal bool IsAnyScheduled(Component owner) => _byComponent.ContainsKey(owner);

    /// <summary>Runs every call due by the current scaled time, earliest first.</summary>
    internal void RunDue()
    {
        var now = _runtime.Clock.Time + TimeEpsilon.Seconds;
        // A repeating call with a period shorter than the frame runs as often as it fell due, but
        // calls scheduled while running wait for the next frame.
        var limit = _seq;
        while (_queue.TryPeek(out var e, out var key) && key.Due <= now)
        {
            if (e.Cancelled)
            {
                _queue.Dequeue();
                _cancelledQueued--;
                continue;
            }
            if (e.Seq > limit) break;
            _queue.Dequeue();
            if (e.Period > 0f)
            {
                e.Due += e.Period;
                _queue.Enqueue(e, (e.Due, e.Seq));
            }
            var owner = e.Owner!;
            if (e.Period <= 0f)
            {
                e.Cancel();
                if (_byComponent.TryGetValue(owner, out var list))
                {
                    list.Remove(e);
                    if (list.Count == 0) _byComponent.Remove(owner);
                }
                Count--;
            }
            if (owner.IsDestroyed) continue;
            var method = e.Method;
            _runtime.Lifecycle.Call(owner, "timed call " + e.Name, c => method.Invoke(c, BindingFlags.DoNotWrapExceptions, null, null, null));
        }
    }

    private static MethodInfo Resolve(Type type, string name)
    {
        lock (s_methods)
        {
            if (s_methods.TryGetValue((type, name), out var m)) return m;
            for (var t = type; t is not null && m is null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is null) throw new ArgumentException($"{type.Name} has no parameterless method named '{name}' to schedule.", nameof(name));
            s_methods[(type, name)] = m;
            return m;
        }
    }

    private sealed class Entry(Component owner, string name, MethodInfo method, float period, double due, long seq)
    {
        /// <summary>Null once cancelled.</summary>
        public Component? Owner { get; private set; } = owner;
        public string Name { get; } = name;
        public MethodInfo Method { get; } = method;
        public float Period { get; } = period;
        public double Due { get; set; } = due;
        public long Seq { get; } = seq;
        public bool Cancelled { get; private set; }

        public void Cancel()
        {
            Cancelled = true;
            Owner = null;
        }
    }
}
