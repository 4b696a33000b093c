using System.Text;
using System.Text.Json;

namespace Gearfall.Engine;

/// <summary>
/// The persistent key-value store of 32-bit integers. Writes are collected during a frame; at its end the
/// store hands a snapshot to its background writer (see StoreWriter), which puts it on the disk atomically
/// and keeps the previous save as a backup. A damaged file is moved aside and the backup used.
/// </summary>
public sealed class ProgressStore
{
    public const string FileName = "progress.json";
    /// <summary>Far above any real save (a few kilobytes); a bigger file is not a save.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly EngineLog _log;
    private readonly IFileSystem _fs;
    private StoreWriter? _writer;
    private bool _dirty;
    private bool _failing;
    private long _version;
    // A snapshot was handed over since the results were last collected after a wait.
    private bool _handedOver;

    /// <summary>The folder the store lives in; null keeps it in memory only.</summary>
    public string? Directory { get; }
    public string? FilePath => Directory == null ? null : Path.Combine(Directory, FileName);
    public string? BackupPath => FilePath == null ? null : FilePath + ".bak";
    /// <summary>Snapshots known to be on the disk (counted when the frame loop collects the writer's results).</summary>
    public int WriteCount { get; private set; }
    public IReadOnlyDictionary<string, int> Values => _values;

    /// <summary>
    /// True: the frame hands its snapshot over and goes on (the window). False: the frame waits for its own
    /// write, so a headless run logs write failures at the same frame in every process.
    /// </summary>
    public bool SavesInBackground { get; set; }

    public ProgressStore(EngineLog log, string? directory, IFileSystem? fileSystem = null)
    {
        _log = log;
        _fs = fileSystem ?? DiskFileSystem.Instance;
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

    /// <summary>Called by the world at its store phase: hands over what changed and logs finished writes.</summary>
    internal void EndOfFrame()
    {
        if (_dirty) Submit();
        if (SavesInBackground) CollectResults();
        else if (_handedOver) WaitForWrites();
    }

    /// <summary>Writes the store now if anything changed, and waits for the disk (quitting, a crash, tests).</summary>
    public void Flush()
    {
        if (_dirty) Submit();
        WaitForWrites();
    }

    /// <summary>Waits until every snapshot handed over is on the disk or has failed, and logs the outcome.</summary>
    public void WaitForWrites()
    {
        _writer?.WaitIdle();
        _handedOver = false;
        CollectResults();
    }

    private void Submit()
    {
        _dirty = false;
        if (FilePath == null) return;
        _writer ??= new StoreWriter(_fs, Directory!, FilePath, null);
        _writer.Submit(++_version, Serialize());
        _handedOver = true;
    }

    private void CollectResults()
    {
        if (_writer == null) return;
        while (_writer.TryTakeResult(out var r))
        {
            if (r.Error == null)
            {
                WriteCount++;
                if (_failing) { _failing = false; _log.Info("Progress saved again."); }
                continue;
            }
            // Kept in memory and tried again next frame; logged once per failure streak.
            if (!_failing) _log.Error($"Could not save progress to {FilePath}: {r.Error}");
            _failing = true;
            if (r.Version == _version) _dirty = true;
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
        try { _fs.CreateFolder(Directory!); }
        catch (Exception e)
        {
            // Nothing to read; writes stay in memory and are retried every frame.
            _log.Error($"Progress folder {Directory} cannot be used ({e.Message}); progress is kept in memory until it can be saved.");
            return;
        }
        var path = FilePath!;
        var main = Read(path);
        if (main.Values != null)
        {
            Fill(main.Values);
            _writer = new StoreWriter(_fs, Directory!, path, main.Bytes);
            return;
        }
        if (main.Error != null)
        {
            var aside = MoveAside(path);
            _log.Error($"Progress file {path} is damaged ({main.Error}); moved to {aside}.");
        }
        var backup = Read(BackupPath!);
        if (backup.Values != null)
        {
            Fill(backup.Values);
            _log.Warning($"Progress restored from backup {BackupPath}.");
            _dirty = true;
            Flush();
        }
        else if (backup.Error != null)
        {
            _log.Error($"Progress backup {BackupPath} is damaged too ({backup.Error}); starting with empty progress.");
        }
    }

    private void Fill(Dictionary<string, int> values)
    {
        foreach (var (k, v) in values) _values[k] = v;
    }

    /// <summary>Values and bytes of a sound file; neither and no error when there is no file.</summary>
    private (Dictionary<string, int>? Values, byte[]? Bytes, string? Error) Read(string path)
    {
        byte[] bytes;
        try
        {
            var kind = _fs.Kind(path);
            if (kind == EntryKind.Missing) return (null, null, null);
            if (kind == EntryKind.Folder) return (null, null, "a folder, not a file");
            bytes = _fs.ReadFile(path, MaxFileBytes);
        }
        catch (FileNotFoundException) { return (null, null, null); }
        catch (Exception e) { return (null, null, e.Message); }
        var values = Parse(bytes, out var error);
        return (values, values == null ? null : bytes, error);
    }

    /// <summary>The values of a save file's text, or null with what is wrong in it; never throws.</summary>
    public static Dictionary<string, int>? Parse(ReadOnlySpan<byte> bytes, out string? error)
    {
        error = null;
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            // A file saved by a text editor may start with a UTF-8 byte order mark, which the parser rejects.
            if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 2 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) { error = "not a JSON object"; return null; }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                // Throws on a damaged byte or a lone surrogate in the name; caught below like any parser fault.
                string name = reader.GetString()!;
                if (!reader.Read()) break;
                if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int v))
                {
                    error = $"{Quote(name)}: not a 32-bit integer";
                    return null;
                }
                if (!values.TryAdd(name, v)) { error = $"{Quote(name)}: appears twice"; return null; }
            }
            if (reader.TokenType != JsonTokenType.EndObject) { error = "not a JSON object of numbers"; return null; }
            if (reader.Read()) { error = "text after the end of the object"; return null; }
            return values;
        }
        catch (Exception e)
        {
            // Whatever the parser throws (bad JSON, bad UTF-8, a lone surrogate), the file is damaged, not the game.
            error = e.Message;
            return null;
        }
    }

    /// <summary>A key as it can be shown in one log line, whatever characters it holds.</summary>
    private static string Quote(string name) =>
        "\"" + JsonEncodedText.Encode(name.Length > 60 ? name[..60] + "..." : name).ToString() + "\"";

    private string MoveAside(string path)
    {
        var stamp = 1;
        string target;
        try
        {
            do target = $"{path}.damaged-{stamp++}"; while (_fs.Kind(target) != EntryKind.Missing);
            _fs.MoveAside(path, target);
        }
        catch (Exception) { return "(could not be moved)"; }
        return target;
    }
}

/// <summary>Booleans in the store: 1 for true, 0 for false; an absent key gives the caller's default.</summary>
public static class BoolPrefs
{
    public static bool GetBool(this ProgressStore store, string key, bool defaultValue) =>
        store.HasKey(key) ? store.GetInt(key) == 1 : defaultValue;

    public static void SetBool(this ProgressStore store, string key, bool value) => store.SetInt(key, value ? 1 : 0);
}
