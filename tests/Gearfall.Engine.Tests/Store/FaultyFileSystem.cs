using Gearfall.Engine;

namespace Gearfall.Engine.Tests.Store;

/// <summary>
/// The real disk with a journal of every operation and faults on demand: Fault sees each operation
/// ("create", "write", "fsync", "rename", "fsync-folder", "read", "move") and its file's name, and returns
/// the exception to throw instead, or null. Hold blocks every Create until released (a slow disk).
/// </summary>
public sealed class FaultyFileSystem : IFileSystem
{
    private readonly object _gate = new();
    private readonly List<string> _journal = new();
    private readonly ManualResetEventSlim _open = new(true);

    public Func<string, string, Exception?>? Fault { get; set; }

    /// <summary>Operations so far, as "op name" with file names only (the folder is the test's own).</summary>
    public List<string> Journal { get { lock (_gate) return _journal.ToList(); } }
    public void ClearJournal() { lock (_gate) _journal.Clear(); }

    public void Hold() => _open.Reset();
    public void Release() => _open.Set();

    /// <summary>Files named as read-only: opening them for writing fails as it would on the disk.</summary>
    public HashSet<string> ReadOnly { get; } = new(StringComparer.Ordinal);

    private void Do(string op, string path, string? to = null)
    {
        var name = Path.GetFileName(path);
        lock (_gate) _journal.Add(to == null ? $"{op} {name}" : $"{op} {name} {Path.GetFileName(to)}");
        if (Fault?.Invoke(op, name) is Exception e) throw e;
    }

    public EntryKind Kind(string path) => DiskFileSystem.Instance.Kind(path);

    public byte[] ReadFile(string path, int maxBytes)
    {
        Do("read", path);
        return DiskFileSystem.Instance.ReadFile(path, maxBytes);
    }

    public void CreateFolder(string path) => DiskFileSystem.Instance.CreateFolder(path);

    public IWritableFile Create(string path)
    {
        _open.Wait();
        if (ReadOnly.Contains(Path.GetFileName(path))) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
        Do("create", path);
        return new File(this, path, DiskFileSystem.Instance.Create(path));
    }

    public void Rename(string from, string to)
    {
        Do("rename", from, to);
        DiskFileSystem.Instance.Rename(from, to);
    }

    public void MoveAside(string from, string to)
    {
        Do("move", from, to);
        DiskFileSystem.Instance.MoveAside(from, to);
    }

    public void FlushFolder(string path)
    {
        Do("fsync-folder", path);
        DiskFileSystem.Instance.FlushFolder(path);
    }

    private sealed class File(FaultyFileSystem fs, string path, IWritableFile inner) : IWritableFile
    {
        public void Write(ReadOnlySpan<byte> data)
        {
            fs.Do("write", path);
            inner.Write(data);
        }

        public void FlushToDisk()
        {
            fs.Do("fsync", path);
            inner.FlushToDisk();
        }

        public void Dispose() => inner.Dispose();
    }
}
