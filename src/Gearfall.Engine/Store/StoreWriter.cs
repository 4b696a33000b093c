namespace Gearfall.Engine;

/// <summary>What became of one snapshot: null error when it is on the disk.</summary>
internal readonly record struct WriteResult(long Version, string? Error);

/// <summary>
/// Writes the store's snapshots on a thread of its own, so the frame never waits for the disk. Only the
/// newest snapshot waiting is written (a burst of pickups is one write). Each write is the same atomic
/// sequence: the previous save goes to the backup through a temporary file, then the new one replaces the
/// main file through its own, then the folder is flushed. A kill at any point leaves both files whole.
/// Results are queued for the frame loop, which logs them at its store phase.
/// </summary>
internal sealed class StoreWriter(IFileSystem fs, string directory, string path, byte[]? onDisk)
{
    /// <summary>An idle writer thread ends after this long; the next snapshot starts a new one.</summary>
    private const int IdleMilliseconds = 2000;

    private readonly object _gate = new();
    private readonly Queue<WriteResult> _results = new();
    private byte[]? _pending;
    private long _pendingVersion;
    private bool _busy;
    private bool _threadRunning;
    private int _resultCount;
    // What the main file holds now; the next write copies it to the backup. Only the writer thread uses it.
    private byte[]? _onDisk = onDisk;

    public string BackupPath => path + ".bak";

    /// <summary>Hands over a snapshot without waiting; an older one not yet written is dropped.</summary>
    public void Submit(long version, byte[] data)
    {
        lock (_gate)
        {
            _pending = data;
            _pendingVersion = version;
            if (!_threadRunning)
            {
                _threadRunning = true;
                new Thread(Run) { IsBackground = true, Name = "Progress writer" }.Start();
            }
            else Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Blocks until every snapshot handed over is written or has failed.</summary>
    public void WaitIdle()
    {
        lock (_gate)
        {
            while (_pending != null || _busy) Monitor.Wait(_gate);
        }
    }

    public bool TryTakeResult(out WriteResult result)
    {
        // Most frames have nothing to collect; they should not take the lock to find out.
        if (Volatile.Read(ref _resultCount) == 0) { result = default; return false; }
        lock (_gate)
        {
            if (!_results.TryDequeue(out result)) return false;
            Volatile.Write(ref _resultCount, _results.Count);
            return true;
        }
    }

    private void Run()
    {
        while (true)
        {
            byte[] data;
            long version;
            lock (_gate)
            {
                while (_pending == null)
                {
                    if (!Monitor.Wait(_gate, IdleMilliseconds) && _pending == null)
                    {
                        _threadRunning = false;
                        return;
                    }
                }
                data = _pending;
                version = _pendingVersion;
                _pending = null;
                _busy = true;
            }
            string? error = Write(data);
            lock (_gate)
            {
                _results.Enqueue(new WriteResult(version, error));
                Volatile.Write(ref _resultCount, _results.Count);
                _busy = false;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>The whole sequence for one snapshot; any failure is returned as its message.</summary>
    private string? Write(byte[] data)
    {
        try
        {
            fs.CreateFolder(directory);
            // The backup is never truncated in place: a kill mid-copy would leave it empty.
            if (_onDisk != null) WriteWhole(BackupPath, _onDisk);
            WriteWhole(path, data);
            _onDisk = data;
            fs.FlushFolder(directory);
            return null;
        }
        catch (Exception e)
        {
            // Whatever goes wrong on the disk, the values stay in memory and the frame loop retries.
            return e.Message;
        }
    }

    private void WriteWhole(string target, byte[] data)
    {
        var temp = target + ".tmp";
        using (var file = fs.Create(temp))
        {
            file.Write(data);
            file.FlushToDisk();
        }
        fs.Rename(temp, target);
    }
}
