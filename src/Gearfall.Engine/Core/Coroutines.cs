/*
 * Runs iterator methods step by step across frames and physics steps. Start advances a routine to
 * its first wait and queues it in _added; each Tick moves that queue into _running, asks Ready
 * whether a wait is over and calls Advance to run on to the next wait. Stopping clears Running,
 * and the frame-phase Tick later removes the stopped entries. Deadlines and frame marks live in
 * the Coroutine handle and are measured against the world's clock.
 */
using System.Collections;

namespace Gearfall.Engine;

/// <summary>Waits this many seconds of scaled game time (never ends while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits this many seconds of real time, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>
/// The condition is tested at the yield itself, where true lets the routine run on at once, and
/// after that on each frame-phase tick.
/// </summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Handle of a running sequence.</summary>
public sealed class Coroutine
{
    /// <summary>
    /// Innermost routine on top: a yielded IEnumerator is pushed and runs to its end before the one
    /// below continues.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal Behaviour Owner = null!;
    internal object? Wait;
    internal double WaitUntilTime;
    internal int WaitFrame;
    internal int WaitFixedCount;
    internal bool Running;

    public string? Name { get; internal set; }
    public bool IsRunning => Running;
}

internal sealed class CoroutineScheduler(World world)
{
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _added = new();

    /// <summary>
    /// Stopped sequences in _running still count until a frame-phase Tick removes them.
    /// </summary>
    public int Count => _running.Count + _added.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine, string? name)
    {
        var co = new Coroutine { Owner = owner, Name = name, Running = true };
        co.Stack.Push(routine);
        if (!owner.gameObject.activeInHierarchy)
        {
            world.Log.Warning($"Sequence {name ?? routine.GetType().Name} not started: {owner.gameObject.name} is inactive.");
            co.Running = false;
            return co;
        }
        // The first step runs at once, as callers expect.
        Advance(co);
        if (co.Running) _added.Add(co);
        return co;
    }

    public void Stop(Coroutine co) => co.Running = false;

    public void StopByName(Behaviour owner, string name)
    {
        foreach (var c in _running) if (c.Owner == owner && c.Name == name) c.Running = false;
        foreach (var c in _added) if (c.Owner == owner && c.Name == name) c.Running = false;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var c in _running) if (c.Owner == owner) c.Running = false;
        foreach (var c in _added) if (c.Owner == owner) c.Running = false;
    }

    public void StopAllOn(GameObject go)
    {
        foreach (var c in _running) if (c.Owner.gameObject == go) c.Running = false;
        foreach (var c in _added) if (c.Owner.gameObject == go) c.Running = false;
    }

    public void StopAll()
    {
        // The flags are cleared but _running keeps its entries, because the call may come from a
        // routine that Tick is resuming by index.
        foreach (var c in _running) c.Running = false;
        foreach (var c in _added) c.Running = false;
        _added.Clear();
    }

    /// <summary>Resumes the sequences whose wait is over (fixedPhase: only those waiting for a physics step).</summary>
    public void Tick(bool fixedPhase)
    {
        // Sequences started since the last tick (in FixedUpdate, LateUpdate) may be waiting for this very step.
        MergeAdded();
        // Start appends to _added, not _running, so n stays valid during the loop and sequences
        // started by a resumed routine wait for a later tick.
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _running[i];
            if (!co.Running) continue;
            bool waitsFixed = co.Wait is WaitForFixedUpdate;
            if (fixedPhase != waitsFixed) continue;
            if (Ready(co)) Advance(co);
        }
        if (!fixedPhase) _running.RemoveAll(static c => !c.Running);
    }

    private void MergeAdded()
    {
        if (_added.Count == 0) return;
        _running.AddRange(_added);
        _added.Clear();
    }

    private bool Ready(Coroutine co)
    {
        var t = world.Time;
        switch (co.Wait)
        {
            // A routine that yields null in frame 10 is ready from frame 11, even if another tick
            // comes in frame 10.
            case null: return t.FrameCount > co.WaitFrame;
            // A wait of 0.5 yielded at time 2.0 ends at the first frame-phase tick with time 2.5
            // or more. No frame check applies, so a zero wait may end within the same frame.
            case WaitForSeconds: return t.TimeAsDouble >= co.WaitUntilTime;
            case WaitForSecondsRealtime: return t.RealtimeAsDouble >= co.WaitUntilTime;
            // A yield made at step count 5 is ready once the count reaches 6.
            case WaitForFixedUpdate: return t.FixedStepCount > co.WaitFixedCount;
            case WaitUntil w: return w.Condition();
            case WaitWhile w: return !w.Condition();
            // Finishing, failing and being stopped each clear Running, so any of them releases the
            // waiter.
            case Coroutine other: return !other.Running;
            default: return t.FrameCount > co.WaitFrame;
        }
    }

    private void Advance(Coroutine co)
    {
        var t = world.Time;
        while (co.Running && co.Stack.Count > 0)
        {
            var top = co.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                // A throw ends the whole sequence, even from a nested routine: the outer iterators
                // are just entries on co.Stack and get no chance to catch it.
                world.Log.Exception(e, $"sequence {co.Name ?? top.GetType().Name} on {co.Owner.gameObject.name}");
                co.Running = false;
                return;
            }
            // The routine may have been stopped from inside MoveNext; what it yielded is then
            // ignored.
            if (!co.Running) return;
            if (!moved) { co.Stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    co.WaitUntilTime = t.TimeAsDouble + w.Seconds;
                    break;
                case WaitForSecondsRealtime w:
                    co.WaitUntilTime = t.RealtimeAsDouble + w.Seconds;
                    break;
                case WaitForFixedUpdate:
                    co.WaitFixedCount = t.FixedStepCount;
                    break;
                case WaitUntil u when u.Condition():
                    continue;
                case WaitWhile u when !u.Condition():
                    continue;
                case Coroutine other when !other.Running:
                    continue;
            }
            co.Wait = y;
            co.WaitFrame = t.FrameCount;
            return;
        }
        co.Running = false;
    }
}
