using System.Collections.Concurrent;

namespace Gearfall.Engine;

/// <summary>
/// A service that completes outside work on the frame thread once per frame, before posted work runs
/// (the ad SDK stand-in delivers its headless completions this way).
/// </summary>
public interface IMainThreadSource
{
    void Pump();
}

/// <summary>
/// Work handed to the frame loop from any thread: SDK callbacks only set flags, log and post here, and the
/// loads and state changes they ask for run on the frame thread at the frame's main-thread phase. Posting
/// never blocks and takes no lock, so a callback cannot stall the frame or be stalled by it.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly World _world;
    private readonly ConcurrentQueue<(Action Work, string What)> _posted = new();
    // Each source with its pump delegate and name made once, so a frame with nothing to do allocates nothing.
    private readonly List<(IMainThreadSource Source, Action Pump, string What)> _sources = new();

    internal MainThreadQueue(World world) => _world = world;

    /// <summary>Work waiting for the next main-thread phase.</summary>
    public int PendingCount => _posted.Count;

    /// <summary>Runs <paramref name="work"/> on the frame thread at the next main-thread phase. Safe from any thread.</summary>
    public void Post(Action work, string what = "posted work")
    {
        ArgumentNullException.ThrowIfNull(work);
        _posted.Enqueue((work, what));
    }

    /// <summary>Adds a source pumped at every main-thread phase, in the order added. Frame thread only.</summary>
    public void AddSource(IMainThreadSource source)
    {
        if (IndexOf(source) < 0) _sources.Add((source, source.Pump, source.GetType().Name + ".Pump"));
    }

    public void RemoveSource(IMainThreadSource source)
    {
        int i = IndexOf(source);
        if (i >= 0) _sources.RemoveAt(i);
    }

    private int IndexOf(IMainThreadSource source)
    {
        for (int i = 0; i < _sources.Count; i++) if (ReferenceEquals(_sources[i].Source, source)) return i;
        return -1;
    }

    /// <summary>
    /// The main-thread phase: sources complete what is due, lines logged from other threads land, then the
    /// work posted so far runs in the order posted. Work posted while this runs waits for the next frame,
    /// so a handler that posts itself again cannot hold the frame forever.
    /// </summary>
    internal void Run()
    {
        for (int i = 0; i < _sources.Count; i++)
        {
            var (_, pump, what) = _sources[i];
            Guard(pump, what);
        }
        _world.Log.LandPending();
        int n = _posted.Count;
        for (int i = 0; i < n && _posted.TryDequeue(out var item); i++) Guard(item.Work, item.What);
        _world.Log.LandPending();
    }

    private void Guard(Action work, string what)
    {
        if (_world.RethrowExceptions) { work(); return; }
        try { work(); }
        catch (Exception e) { _world.Log.Exception(e, what); }
    }
}
