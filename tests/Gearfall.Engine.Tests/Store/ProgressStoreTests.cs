/*
 * Tests ProgressStore on the real disk: when values reach the file, how the backup follows one
 * save behind, and what happens to damaged, lost or unwritable files. Values are set either on a
 * World's store, which saves in the course of a frame, or on a bare store, which needs Flush.
 * Reopen then plays the next start of the game by opening a second store on the same folder.
 * Opening is not a plain read, since it can move a damaged file aside and write restored values
 * back, so its place in a test matters.
 */
using System.Text;
using Gearfall.Engine;

namespace Gearfall.Engine.Tests.Store;

public sealed class ProgressStoreTests : IDisposable
{
    /// <summary>
    /// A fresh folder for each test case, since xUnit builds a new instance for each one.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "gearfall-store-" + Guid.NewGuid().ToString("N"));
    private string Dir => Path.Combine(_root, "data");
    private string MainFile => Path.Combine(Dir, ProgressStore.FileName);
    private string BackupFile => MainFile + ".bak";

    /// <summary>
    /// Makes the parent alone. The data folder is left to the store or to the test, and one test
    /// puts a regular file in its place.
    /// </summary>
    public ProgressStoreTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Gives a store with nothing in memory from before, so what it returns came from the disk. The
    /// new log holds just the messages of this opening.
    /// </summary>
    private ProgressStore Reopen(out EngineLog log)
    {
        log = new EngineLog();
        return new ProgressStore(log, Dir);
    }

    /// <summary>
    /// Writes either once on waking or in each update, so a test can tell which part of a frame a
    /// save must still catch.
    /// </summary>
    private sealed class Writer : Behaviour
    {
        public bool InAwake;
        public override void Awake() { if (InAwake) Store.SetInt("Awake", 7); }
        public override void Update() { if (!InAwake) Store.SetInt("Update", Time.frameCount); }
    }

    [Fact]
    public void A_write_reaches_the_disk_by_the_end_of_its_frame_also_from_a_scene_loaded_in_it()
    {
        var w = new World(new WorldOptions { DataDirectory = Dir }) { RethrowExceptions = true };
        w.Scenes.Add("first", world => world.CreateObject("w").AddComponent<Writer>());
        // The flag is set before the component is added, so it is already true when Awake runs.
        w.Scenes.Add("second", world => world.CreateObject("w").AddComponent(new Writer { InAwake = true }));
        w.Scenes.LoadNow(0);

        w.Frame(TestWorld.Frame);
        // Update wrote the frame count, 1, and a second store already finds it after that single
        // frame.
        Assert.Equal(1, Reopen(out _).GetInt("Update"));

        // The load happens at the end of the frame; what its objects write on waking must not wait a frame.
        w.Scenes.LoadScene(1);
        // The scene is loaded during this frame, so the save has to come after the load for
        // Awake's 7 to be on disk below.
        w.Frame(TestWorld.Frame);
        Assert.Equal(7, Reopen(out _).GetInt("Awake"));
    }

    [Fact]
    public void Each_save_replaces_the_file_whole_and_keeps_the_previous_one_as_backup()
    {
        var w = TestWorld.Create(dataDir: Dir);
        w.Store.SetInt("GetCoins", 10);
        w.Run(1);
        w.Store.SetInt("GetCoins", 20);
        w.Store.SetInt("CurrentLevel", 2);
        w.Run(1);

        // Two values changed in the second frame, but they go out in one save, so the count is 2
        // and not 3.
        Assert.Equal(2, w.Store.WriteCount);
        Assert.Equal(20, new ProgressStore(new EngineLog(), Dir).GetInt("GetCoins"));
        // Read as text, since opening a store would read the main file. The space after the colon
        // is part of the format the store writes.
        Assert.Contains("\"GetCoins\": 10", File.ReadAllText(BackupFile));
        // The temporary files were renamed into place, so none is left.
        Assert.Empty(Directory.GetFiles(Dir, "*.tmp"));

        // Unchanged values do not touch the disk.
        w.Store.SetInt("GetCoins", 20);
        // Setting a value to what it already is does not count as a change, so these frames have
        // nothing to save.
        w.Run(3);
        Assert.Equal(2, w.Store.WriteCount);
    }

    /// <summary>
    /// Longer than the 60 characters the log shows, so the cut can be seen.
    /// </summary>
    private static readonly string LongKey = new('k', 100);

    // The parser's own words for what it cannot read are its to choose; the store's own reasons are checked.
    private const string Parser = "";

    /// <summary>A damaged save, and what the log line says is wrong with it.</summary>
    public static TheoryData<string, byte[], string> DamagedFiles => new()
    {
        { "garbage", new byte[] { 0xff, 0xfe, 0x00, 0x13, 0x37, 0x80 }, Parser },
        { "empty", Array.Empty<byte>(), Parser },
        { "truncated", Encoding.UTF8.GetBytes("{\n  \"GetCoins\": 12"), Parser },
        { "text value", Encoding.UTF8.GetBytes("{\"GetCoins\": \"lots\"}"), "\"GetCoins\": not a 32-bit integer" },
        { "fraction", Encoding.UTF8.GetBytes("{\"GetCoins\": 1.5}"), "\"GetCoins\": not a 32-bit integer" },
        { "beyond 32 bits", Encoding.UTF8.GetBytes("{\"GetCoins\": 4294967296}"), "\"GetCoins\": not a 32-bit integer" },
        { "array", Encoding.UTF8.GetBytes("[1, 2, 3]"), "(not a JSON object)" },
        { "damaged byte in a key", [.. "{\"Get"u8, 0xC3, 0x28, .. "Coins\": 1}"u8], Parser },
        { "escaped lone surrogate key", Encoding.UTF8.GetBytes("{\"\\ud800\": 1}"), Parser },
        { "nested object", Encoding.UTF8.GetBytes("{\"GetCoins\": {\"a\": 1}}"), "\"GetCoins\": not a 32-bit integer" },
        { "key twice", Encoding.UTF8.GetBytes("{\"GetCoins\": 1, \"GetCoins\": 2}"), "\"GetCoins\": appears twice" },
        { "text after the object", Encoding.UTF8.GetBytes("{\"GetCoins\": 1} {}"), Parser },
        // A long key is cut to 60 characters in the log line.
        { "long key", Encoding.UTF8.GetBytes($"{{\"{LongKey}\": true}}"), $"(\"{LongKey[..60]}...\": not a 32-bit integer)" },
    };

    /// <summary>
    /// Each case puts damaged bytes in the main file beside a sound backup and opens a store. The
    /// whole recovery has to happen in the constructor: name the fault, keep the bytes under a new
    /// name, load the backup and save its values.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_logged_moved_aside_and_the_backup_used(string kind, byte[] content, string reason)
    {
        Directory.CreateDirectory(Dir);
        // Two keys, so that a backup taken over just in part would show.
        File.WriteAllText(BackupFile, "{\"GetCoins\": 500, \"LevelsUnlocked\": 4}");
        File.WriteAllBytes(MainFile, content);

        var store = Reopen(out var log);

        Assert.Equal(500, store.GetInt("GetCoins"));
        Assert.Equal(4, store.GetInt("LevelsUnlocked"));
        // One error for the damaged file; the restoring is reported as a warning and so does not
        // count here.
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.StartsWith($"Progress file {MainFile} is damaged (", error.Message);
        Assert.Contains(reason, error.Message);
        Assert.EndsWith($"; moved to {MainFile}.damaged-1.", error.Message);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message == $"Progress restored from backup {BackupFile}.");
        // Compared byte for byte: the damaged file is kept as it was found, not rewritten.
        Assert.Equal(content, File.ReadAllBytes(MainFile + ".damaged-1"));
        // The restored values are saved again at once, so the next start reads a sound file.
        Assert.Equal(500, Reopen(out var again).GetInt("GetCoins"));
        // No error on the second opening shows that the damaged file is no longer in the save's
        // place.
        Assert.Equal(0, again.ErrorCount);
        // Kind just labels the case in the test's output; the discard makes it count as used.
        _ = kind;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_without_backup_starts_empty(string kind, byte[] content, string reason)
    {
        Directory.CreateDirectory(Dir);
        File.WriteAllBytes(MainFile, content);
        // The number 1 is taken, so the store has to go on to the next free one, 2.
        File.WriteAllBytes(MainFile + ".damaged-1", new byte[] { 1 }); // an older one is not overwritten

        var store = Reopen(out var log);

        Assert.Empty(store.Values);
        // One error, for the damaged main file; that there is no backup is not an error of its
        // own.
        Assert.Equal(1, log.ErrorCount);
        Assert.Equal(content, File.ReadAllBytes(MainFile + ".damaged-2"));
        // A start from nothing must leave the store able to save, with the damaged file no longer
        // in the way.
        store.SetInt("GetCoins", 3);
        store.Flush();
        Assert.Equal(3, Reopen(out _).GetInt("GetCoins"));
        _ = (kind, reason);
    }

    [Fact]
    public void A_damaged_backup_too_gives_empty_progress_without_a_crash()
    {
        Directory.CreateDirectory(Dir);
        File.WriteAllText(MainFile, "{oops");
        // Valid JSON but not an object, so it is refused for another reason than the main file,
        // which does not parse.
        File.WriteAllText(BackupFile, "[]");
        var store = Reopen(out var log);
        Assert.Empty(store.Values);
        // One error for the main file and one for the backup.
        Assert.Equal(2, log.ErrorCount);
        Assert.Contains($"Progress backup {BackupFile} is damaged too (not a JSON object); starting with empty progress.", log.Lines);
    }

    [Fact]
    public void The_first_save_after_a_start_keeps_the_file_it_started_from_as_the_backup()
    {
        Directory.CreateDirectory(Dir);
        File.WriteAllText(MainFile, "{\"GetCoins\": 10}");
        // An older backup with a different value. The first save must replace this 5 with the 10
        // that was loaded, so the store has to treat what it read at the start as its previous
        // save.
        File.WriteAllText(BackupFile, "{\"GetCoins\": 5}");
        var store = Reopen(out _);
        store.SetInt("GetCoins", 20);
        store.Flush();
        Assert.Equal(20, Reopen(out _).GetInt("GetCoins"));
        Assert.Contains("\"GetCoins\": 10", File.ReadAllText(BackupFile));
    }

    [Fact]
    public void A_store_without_a_folder_keeps_its_values_in_memory_and_touches_no_disk()
    {
        var log = new EngineLog();
        // A null folder turns saving off: Flush has nowhere to write, so it counts no save and
        // logs nothing.
        var store = new ProgressStore(log, null);
        store.SetInt("GetCoins", 5);
        store.Flush();
        Assert.Equal(5, store.GetInt("GetCoins"));
        Assert.Equal(0, store.WriteCount);
        Assert.Empty(log.Entries);

        // The same through a world created without a data folder, whose frames would otherwise try
        // to save.
        var w = TestWorld.Create();
        w.Store.SetInt("GetCoins", 6);
        w.Run(2);
        Assert.Equal(0, w.Log.ErrorCount);
    }

    [Fact]
    public void A_lost_main_file_is_restored_from_the_backup()
    {
        Directory.CreateDirectory(Dir);
        File.WriteAllText(BackupFile, "{\"Screenshot\": 9}");
        Assert.Equal(9, Reopen(out _).GetInt("Screenshot"));
        // No value was set and Flush was not called, so opening the store wrote this file.
        Assert.True(File.Exists(MainFile));
    }

    [Fact]
    public void An_unusable_folder_keeps_progress_in_memory_and_saves_once_it_is_usable()
    {
        // A regular file where the data folder should be: neither reading nor writing can work.
        File.WriteAllText(Path.Combine(_root, "data"), "not a folder");
        var w = new World(new WorldOptions { DataDirectory = Dir }) { RethrowExceptions = true };
        w.Scenes.Add("s", _ => { });
        w.Scenes.LoadNow(0);

        w.Store.SetInt("GetCoins", 40);
        // Five frames retry the save and fail, while the value stays readable from memory.
        w.Run(5);
        Assert.Equal(40, w.Store.GetInt("GetCoins"));
        Assert.Equal(0, w.Store.WriteCount);
        // One line for the folder at start, one for the failing saves, not one per frame.
        Assert.Equal(2, w.Log.ErrorCount);
        // The folder's own error comes first because the store meets it while the world is being
        // built, before any save.
        Assert.StartsWith($"Progress folder {Dir} cannot be used (", w.Log.Entries[0].Message);

        File.Delete(Path.Combine(_root, "data"));
        // With the blocking file gone, one frame is enough: the value is still pending, and the
        // save creates the folder itself.
        w.Run(1);
        Assert.Equal(1, w.Store.WriteCount);
        Assert.Contains("Progress saved again.", w.Log.Lines);
        Assert.Equal(40, Reopen(out _).GetInt("GetCoins"));
    }

    [Fact]
    public void A_failed_save_leaves_the_last_good_file_intact_and_is_retried()
    {
        var w = TestWorld.Create(dataDir: Dir);
        w.Store.SetInt("GetCoins", 1);
        w.Run(1);

        // Stands in for a full disk: the temporary file cannot be created.
        var temp = MainFile + ".tmp";
        // A folder with the temporary file's name makes creating that file fail, before the main
        // file is touched.
        Directory.CreateDirectory(temp);
        w.Store.SetInt("GetCoins", 2);
        w.Run(3);
        Assert.Equal(1, w.Log.ErrorCount);
        // The disk still has the last good value while the running store already holds 2, so a
        // failure loses neither.
        Assert.Equal(1, Reopen(out _).GetInt("GetCoins"));
        Assert.Equal(2, w.Store.GetInt("GetCoins"));

        Directory.Delete(temp);
        // The value is not set again; the pending change is written once the obstacle is gone.
        w.Run(1);
        Assert.Equal(2, Reopen(out _).GetInt("GetCoins"));
    }

    [Theory]
    [InlineData(null, true, true)]   // absent: the reader's default
    [InlineData(null, false, false)]
    [InlineData(0, true, false)]     // written false: present, so the default no longer applies
    [InlineData(1, false, true)]
    [InlineData(2, true, false)]     // only 1 is true
    [InlineData(-1, true, false)]
    public void Bool_preferences_read_back_what_was_stored(int? stored, bool defaultValue, bool expected)
    {
        var store = new ProgressStore(new EngineLog(), Dir);
        // Null leaves the key unset, which is a different case from a stored 0: the default
        // applies to the first and not to the second.
        if (stored is int v) store.SetInt("isShowRateUs", v);
        store.Flush();
        Assert.Equal(expected, store.GetBool("isShowRateUs", defaultValue));
        // Asked again of a reopened store, so the difference between absent and zero has to
        // survive the disk as well.
        Assert.Equal(expected, Reopen(out _).GetBool("isShowRateUs", defaultValue));
    }

    [Fact]
    public void Bool_written_false_is_stored_as_zero()
    {
        var store = new ProgressStore(new EngineLog(), null);
        store.SetBool("isShowRateUs", false);
        Assert.True(store.HasKey("isShowRateUs"));
        // The default of 5 tells a stored 0 from a missing key, which would read as 5.
        Assert.Equal(0, store.GetInt("isShowRateUs", 5));
        // The default is true, so false here can come just from the stored 0.
        Assert.False(store.GetBool("isShowRateUs", true));
        store.SetBool("isShowRateUs", true);
        Assert.Equal(1, store.GetInt("isShowRateUs"));
    }
}
