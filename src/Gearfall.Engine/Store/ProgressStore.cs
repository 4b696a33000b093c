using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Gearfall.Engine;

/// <summary>
/// The persistent key-value store of 32-bit integers. Writes are collected during a frame and reach
/// the disk at its end: a temporary file is written and flushed, renamed over the old one (which is
/// kept as a backup), and the folder is flushed too. A damaged file is moved aside and the backup used.
/// </summary>
public sealed class ProgressStore
{
    public const string FileName = "progress.json";
    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly EngineLog _log;
    private bool _dirty;
    private bool _failing;

    /// <summary>The folder the store lives in; null keeps it in memory only.</summary>
    public string? Directory { get; }
    public string? FilePath => Directory == null ? null : Path.Combine(Directory, FileName);
    public string? BackupPath => FilePath == null ? null : FilePath + ".bak";
    public int WriteCount { get; private set; }
    public IReadOnlyDictionary<string, int> Values => _values;

    public ProgressStore(EngineLog log, string? directory)
    {
        _log = log;
        Directory = directory;
        if (directory != null) Load();
    }

    public int GetInt(string key) => GetInt(key, 0);
    public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out var v) ? v : defaultValue;
    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        _dirty = true;
    }

    /// <summary>Called by the world at the end of every frame.</summary>
    internal void EndOfFrame()
    {
        if (_dirty) Flush();
    }

    /// <summary>Writes the store now if anything changed since the last write.</summary>
    public void Flush()
    {
        if (!_dirty) return;
        if (FilePath == null) { _dirty = false; return; }
        try
        {
            WriteAtomically(FilePath, Serialize());
            _dirty = false;
            WriteCount++;
            if (_failing) { _failing = false; _log.Info("Progress saved again."); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept in memory and tried again next frame; log once per failure streak.
            if (!_failing) _log.Error($"Could not save progress to {FilePath}: {e.Message}");
            _failing = true;
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in _values) w.WriteNumber(k, v);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load()
    {
        try { System.IO.Directory.CreateDirectory(Directory!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing to read; writes stay in memory and are retried every frame.
            _log.Error($"Progress folder {Directory} cannot be used ({e.Message}); progress is kept in memory until it can be saved.");
            return;
        }
        var path = FilePath!;
        if (TryRead(path, out var values, out var error))
        {
            Fill(values);
            return;
        }
        if (error != null)
        {
            var aside = MoveAside(path);
            _log.Error($"Progress file {path} is damaged ({error}); moved to {aside}.");
        }
        if (TryRead(BackupPath!, out values, out var backupError))
        {
            Fill(values);
            _log.Warning($"Progress restored from backup {BackupPath}.");
            _dirty = true;
            Flush();
        }
        else if (backupError != null)
        {
            _log.Error($"Progress backup {BackupPath} is damaged too ({backupError}); starting with empty progress.");
        }
    }

    private void Fill(Dictionary<string, int> values)
    {
        foreach (var (k, v) in values) _values[k] = v;
    }

    /// <summary>False with error null when the file does not exist.</summary>
    private static bool TryRead(string path, out Dictionary<string, int> values, out string? error)
    {
        values = new Dictionary<string, int>(StringComparer.Ordinal);
        error = null;
        if (!File.Exists(path)) return false;
        try
        {
            var bytes = File.ReadAllBytes(path);
            // A file saved by a text editor may start with a UTF-8 byte order mark, which the parser rejects.
            int start = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
            using var doc = JsonDocument.Parse(bytes.AsMemory(start));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { error = "not a JSON object"; return false; }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                {
                    error = $"value of \"{p.Name}\" is not a 32-bit integer";
                    return false;
                }
                values[p.Name] = v;
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            error = e.Message;
            return false;
        }
    }

    private static string MoveAside(string path)
    {
        var stamp = 1;
        string target;
        do target = $"{path}.damaged-{stamp++}"; while (File.Exists(target));
        try { File.Move(path, target); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "(could not be moved)"; }
        return target;
    }

    private static void WriteAtomically(string path, byte[] data)
    {
        var dir = Path.GetDirectoryName(path)!;
        System.IO.Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
        {
            fs.Write(data);
            fs.Flush(flushToDisk: true);
        }
        // The backup is a plain copy (File.Replace needs hard links, which not every file system has);
        // the rename that follows is what makes the new file appear whole or not at all.
        if (File.Exists(path))
        {
            File.Copy(path, path + ".bak", overwrite: true);
            using var backup = new FileStream(path + ".bak", FileMode.Open, FileAccess.ReadWrite);
            backup.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
        FlushDirectory(dir);
    }

    private static void FlushDirectory(string dir)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        try
        {
            int fd = NativeFs.open(dir, 0 /* O_RDONLY */);
            if (fd < 0) return;
            NativeFs.fsync(fd);
            NativeFs.close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static class NativeFs
    {
        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
    }
}

/// <summary>Booleans in the store: 1 for true, 0 for false; an absent key gives the caller's default.</summary>
public static class BoolPrefs
{
    public static bool GetBool(this ProgressStore store, string key, bool defaultValue) =>
        store.HasKey(key) ? store.GetInt(key) == 1 : defaultValue;

    public static void SetBool(this ProgressStore store, string key, bool value) => store.SetInt(key, value ? 1 : 0);
}
