using System.Collections.Concurrent;

namespace Gearfall.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, int Frame);

/// <summary>
/// The engine log. Kept in memory for tests and scripted runs; the app also prints it.
/// Any thread may write. The frame thread owns the entries: a line from another thread (an SDK callback)
/// waits in a lock-free queue and lands, in the order written, before the frame thread's next line or at the
/// frame's main-thread phase. A headless frame waits for the SDK's callbacks, so the lines land in the same
/// order in every process.
/// </summary>
public sealed class EngineLog
{
    private const int Capacity = 200_000;
    private readonly List<LogEntry> _entries = new();
    private readonly HashSet<string> _onceKeys = new();
    private readonly ConcurrentQueue<(LogLevel Level, string Message, string? OnceKey)> _fromOtherThreads = new();
    private World? _world;
    private volatile int _ownerThread = Environment.CurrentManagedThreadId;

    /// <summary>Raised on the frame thread for every line, also for lines written on other threads.</summary>
    public event Action<LogEntry>? Logged;

    /// <summary>The lines so far; read on the frame thread (another thread may see a list being written).</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { if (OnOwnerThread) LandPending(); return _entries; }
    }

    public int ErrorCount { get; private set; }

    internal void Bind(World world) => _world = world;

    /// <summary>The thread that runs the frames; the world claims it at the start of each frame.</summary>
    internal void ClaimOwnerThread() => _ownerThread = Environment.CurrentManagedThreadId;

    private bool OnOwnerThread => Environment.CurrentManagedThreadId == _ownerThread;

    /// <summary>Appends the lines other threads wrote since the last call. Frame thread only.</summary>
    internal void LandPending()
    {
        while (_fromOtherThreads.TryDequeue(out var line))
        {
            if (line.OnceKey != null && !_onceKeys.Add(line.OnceKey)) continue;
            Append(line.Level, line.Message);
        }
    }

    public void Info(string message) => Add(LogLevel.Info, message);
    public void Warning(string message) => Add(LogLevel.Warning, message);
    public void Error(string message) => Add(LogLevel.Error, message);

    /// <summary>Logs a message only the first time its key is seen.</summary>
    public void Once(string key, LogLevel level, string message)
    {
        if (!OnOwnerThread) { _fromOtherThreads.Enqueue((level, message, key)); return; }
        LandPending();
        if (_onceKeys.Add(key)) Append(level, message);
    }

    public void Exception(Exception e, string where) => Add(LogLevel.Error, $"Exception in {where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    public bool Contains(string line)
    {
        if (OnOwnerThread) LandPending();
        foreach (var e in _entries) if (e.Message == line) return true;
        return false;
    }

    public IEnumerable<string> Lines => Entries.Select(e => e.Message);

    private void Add(LogLevel level, string message)
    {
        if (!OnOwnerThread) { _fromOtherThreads.Enqueue((level, message, null)); return; }
        LandPending();
        Append(level, message);
    }

    private void Append(LogLevel level, string message)
    {
        if (level == LogLevel.Error) ErrorCount++;
        var entry = new LogEntry(level, message, _world?.Time.frameCount ?? 0);
        if (_entries.Count >= Capacity) _entries.RemoveRange(0, Capacity / 10);
        _entries.Add(entry);
        Logged?.Invoke(entry);
    }
}
