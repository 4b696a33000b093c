/*
 * Keeps a list of calls to make later, each a behaviour, a method name and a due time. Schedule
 * adds entries, the two cancel methods only mark them, and Tick runs what is due through
 * MethodCache and then drops the marked ones. Because cancelling leaves the list as it is, a
 * method run by Tick may cancel itself or others.
 */
namespace Gearfall.Engine;

/// <summary>Delayed calls of a behaviour's own operations by name, in scaled game time.</summary>
internal sealed class InvokeScheduler(World world)
{
    private sealed class Entry
    {
        public Behaviour Target = null!;
        public string Method = "";
        public double Due;
        public float Repeat;
        public bool Cancelled;
        public long Seq;
    }

    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();
    private long _seq;

    /// <summary>
    /// Cancelled entries still count until the next Tick removes them.
    /// </summary>
    public int Count => _entries.Count;

    public void Schedule(Behaviour target, string method, float delay, float repeat)
    {
        if (!MethodCache.Has(target, method))
        {
            world.Log.Error($"{target.GetType().Name} has no operation \"{method}\" to call later.");
            return;
        }
        _entries.Add(new Entry { Target = target, Method = method, Due = world.Time.TimeAsDouble + Math.Max(0f, delay), Repeat = repeat, Seq = _seq++ });
    }

    public void Cancel(Behaviour target, string? method)
    {
        foreach (var e in _entries)
            if (e.Target == target && (method == null || e.Method == method)) e.Cancelled = true;
    }

    public void CancelAllOn(GameObject go)
    {
        foreach (var e in _entries)
            if (e.Target.gameObject == go) e.Cancelled = true;
    }

    public bool IsPending(Behaviour target, string method)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Target == target && e.Method == method) return true;
        return false;
    }

    public void Clear() => _entries.Clear();

    public void Tick()
    {
        if (_entries.Count == 0) return;
        double now = world.Time.TimeAsDouble;
        // Calls made now may schedule more; those wait for the next tick.
        foreach (var e in _entries)
            if (!e.Cancelled && e.Due <= now) _due.Add(e);
        if (_due.Count > 0)
        {
            // Earliest first, ties in scheduling order (List.Sort is not stable, so the order number decides).
            _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
            foreach (var e in _due)
            {
                // An earlier call of the same batch may have cancelled this entry or destroyed its
                // target.
                if (e.Cancelled || e.Target.IsDestroyed) { e.Cancelled = true; continue; }
                // Updated before the call, so an exception cannot undo it and the method can still
                // cancel its own repeat. The next time counts from the last due time, not from
                // now: due 1.0 with repeat 0.5 gives 1.5 even if this tick comes at 1.02.
                if (e.Repeat > 0f) e.Due += e.Repeat; else e.Cancelled = true;
                try { MethodCache.Call(e.Target, e.Method); }
                catch (Exception ex) { world.Log.Exception(ex, $"{e.Target.GetType().Name}.{e.Method}"); }
            }
            _due.Clear();
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }
}
