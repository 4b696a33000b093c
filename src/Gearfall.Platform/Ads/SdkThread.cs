using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Gearfall.Platform.Ads;

/// <summary>
/// The one thread the ad network raises its events on, as a mobile SDK does. Work is either timed (the
/// window: it runs after a real latency) or handed over and waited for (headless: the frame blocks until the
/// callbacks are done, so their effects land at the same point of every run).
/// </summary>
internal sealed class SdkThread : IDisposable
{
    private sealed class Job
    {
        public long Due, Serial;
        public required Action Work;
        public ManualResetEventSlim? Done;
        public ExceptionDispatchInfo? Error;
    }

    private readonly ConcurrentQueue<Job> _incoming = new();
    private readonly AutoResetEvent _wake = new(false);
    private readonly List<Job> _timed = new(); // the worker's own
    private readonly Action<Exception> _onError;
    private readonly Thread _thread;
    private long _serial;
    private volatile bool _stopping;
    private int _started;

    public SdkThread(string name, Action<Exception> onError)
    {
        _onError = onError;
        _thread = new Thread(Loop) { IsBackground = true, Name = name };
    }

    public int ManagedThreadId { get { EnsureStarted(); return _thread.ManagedThreadId; } }

    public bool IsCurrent => Environment.CurrentManagedThreadId == _thread.ManagedThreadId;

    /// <summary>Runs <paramref name="work"/> on this thread after <paramref name="delaySeconds"/> of real time.</summary>
    public void Schedule(Action work, double delaySeconds)
    {
        // Real time on purpose: this path serves the window, where the SDK's latency is real.
        long due = Stopwatch.GetTimestamp() + (long)(Math.Max(0, delaySeconds) * Stopwatch.Frequency);
        Enqueue(new Job { Due = due, Work = work });
    }

    /// <summary>Runs <paramref name="work"/> on this thread and waits for it; its exception is rethrown here.</summary>
    public void RunAndWait(Action work)
    {
        if (IsCurrent) { work(); return; }
        ObjectDisposedException.ThrowIf(_stopping, this);
        using var done = new ManualResetEventSlim(false);
        var job = new Job { Due = long.MinValue, Work = work, Done = done };
        Enqueue(job);
        // A network disposed meanwhile never runs the job; do not wait for it forever.
        while (!done.Wait(50)) if (_stopping && !_thread.IsAlive) return;
        job.Error?.Throw();
    }

    private void Enqueue(Job job)
    {
        if (_stopping) { job.Done?.Set(); return; }
        job.Serial = Interlocked.Increment(ref _serial);
        EnsureStarted();
        _incoming.Enqueue(job);
        _wake.Set();
    }

    private void EnsureStarted()
    {
        if (Interlocked.Exchange(ref _started, 1) == 0) _thread.Start();
    }

    private void Loop()
    {
        while (!_stopping)
        {
            while (_incoming.TryDequeue(out var job)) Insert(job);
            long now = Stopwatch.GetTimestamp();
            while (_timed.Count > 0 && _timed[0].Due <= now && !_stopping)
            {
                var job = _timed[0];
                _timed.RemoveAt(0);
                Run(job);
                // A handler's own requests join the order before the next due job runs.
                while (_incoming.TryDequeue(out var more)) Insert(more);
                now = Stopwatch.GetTimestamp();
            }
            int wait = Timeout.Infinite;
            if (_timed.Count > 0)
            {
                double ms = (_timed[0].Due - now) * 1000.0 / Stopwatch.Frequency;
                wait = (int)Math.Clamp(Math.Ceiling(ms), 1, int.MaxValue);
            }
            _wake.WaitOne(wait);
        }
        // Nobody may be left waiting on a job that will never run.
        while (_incoming.TryDequeue(out var job)) Insert(job);
        foreach (var job in _timed) job.Done?.Set();
    }

    private void Insert(Job job)
    {
        int i = _timed.Count;
        while (i > 0 && (_timed[i - 1].Due > job.Due || (_timed[i - 1].Due == job.Due && _timed[i - 1].Serial > job.Serial))) i--;
        _timed.Insert(i, job);
    }

    private void Run(Job job)
    {
        try { job.Work(); }
        catch (Exception e)
        {
            if (job.Done != null) job.Error = ExceptionDispatchInfo.Capture(e);
            else _onError(e);
        }
        finally { job.Done?.Set(); }
    }

    public void Dispose()
    {
        if (_stopping) return;
        _stopping = true;
        _wake.Set();
        if (Volatile.Read(ref _started) == 1 && !IsCurrent) _thread.Join(TimeSpan.FromSeconds(2));
    }
}
