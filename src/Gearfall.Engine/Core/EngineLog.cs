namespace Gearfall.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, int Frame);

/// <summary>The engine log. Kept in memory for tests and scripted runs; the app also prints it.</summary>
public sealed class EngineLog
{
    private const int Capacity = 200_000;
    private readonly List<LogEntry> _entries = new();
    private readonly HashSet<string> _onceKeys = new();
    private World? _world;

    public event Action<LogEntry>? Logged;
    public IReadOnlyList<LogEntry> Entries => _entries;
    public int ErrorCount { get; private set; }

    internal void Bind(World world) => _world = world;

    public void Info(string message) => Add(LogLevel.Info, message);
    public void Warning(string message) => Add(LogLevel.Warning, message);
    public void Error(string message) => Add(LogLevel.Error, message);

    /// <summary>Logs a message only the first time its key is seen.</summary>
    public void Once(string key, LogLevel level, string message)
    {
        if (_onceKeys.Add(key)) Add(level, message);
    }

    public void Exception(Exception e, string where) => Add(LogLevel.Error, $"Exception in {where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    public bool Contains(string line)
    {
        foreach (var e in _entries) if (e.Message == line) return true;
        return false;
    }

    public IEnumerable<string> Lines => _entries.Select(e => e.Message);

    private void Add(LogLevel level, string message)
    {
        if (level == LogLevel.Error) ErrorCount++;
        var entry = new LogEntry(level, message, _world?.Time.frameCount ?? 0);
        if (_entries.Count >= Capacity) _entries.RemoveRange(0, Capacity / 10);
        _entries.Add(entry);
        Logged?.Invoke(entry);
    }
}
